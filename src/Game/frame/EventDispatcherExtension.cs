/// <summary>
/// Lets a Behaviour register callbacks and post events on the shared dispatcher directly; the
/// receiver is not passed on, so nothing records who registered or posted.
/// </summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Behaviour listener, EventID eventID, Action<object?> callback)
        => EventDispatcher.Instance.RegisterListener(eventID, callback);

    public static void PostEvent(this Behaviour sender, EventID eventID, object? param)
        => EventDispatcher.Instance.PostEvent(eventID, param);

    public static void PostEvent(this Behaviour sender, EventID eventID)
        => EventDispatcher.Instance.PostEvent(eventID, null);
}
