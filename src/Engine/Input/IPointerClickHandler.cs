/*
 * Receives clicks through a contract that inherits neither the pointer-down nor the pointer-up
 * one.
 */
namespace MurmurManor.Engine.Input;

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}
