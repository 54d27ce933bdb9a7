/*
 * Receives pointer-enter; leaving is a separate contract, IPointerExitHandler.
 */
namespace MurmurManor.Engine.Input;

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}
