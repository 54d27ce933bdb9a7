/*
 * Receives the end of a drag; the void method hands no result back.
 */
namespace MurmurManor.Engine.Input;

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}
