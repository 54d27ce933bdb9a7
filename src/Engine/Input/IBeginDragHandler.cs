/*
 * Lets a type receive the start of a drag, separately from IDragHandler and IEndDragHandler.
 */
namespace MurmurManor.Engine.Input;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}
