/*
 * Receives drag callbacks; implementing it alone brings in neither the begin nor the end callback.
 */
namespace MurmurManor.Engine.Input;

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}
