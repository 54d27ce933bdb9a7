/*
 * Receives pointer-down; a type that also needs the release must implement IPointerUpHandler too.
 */
namespace MurmurManor.Engine.Input;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}
