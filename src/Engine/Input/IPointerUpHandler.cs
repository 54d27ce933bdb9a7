/*
 * Receives pointer-up, declared apart from IPointerClickHandler, so handling one does not require
 * the other.
 */
namespace MurmurManor.Engine.Input;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}
