/*
 * Receives scrolling, with the same PointerEventData argument type as the pointer and drag
 * handlers.
 */
namespace MurmurManor.Engine.Input;

public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}
