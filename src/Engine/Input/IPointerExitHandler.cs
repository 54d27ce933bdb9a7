/*
 * Receives pointer-exit; a type that tracks hovering needs IPointerEnterHandler as well.
 */
namespace MurmurManor.Engine.Input;

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}
