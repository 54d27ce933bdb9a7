/// <summary>
/// Keys under which EventDispatcher stores its callback chains.
/// </summary>
public enum EventID
{
    SendMessage = 0,
    ShowBottmNav = 1,
}
