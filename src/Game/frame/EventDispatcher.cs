/// <summary>The process-wide publish/subscribe hub keyed by <see cref="EventID"/>.</summary>
public class EventDispatcher : Behaviour
{
    private static EventDispatcher? s_instance;

    private readonly Dictionary<EventID, Action<object?>?> _listeners = new();

    public static EventDispatcher Instance
    {
        get
        {
            if (!HasInstance())
            {
                var obj = new SceneObject("Singleton - EventDispatcher");
                s_instance = obj.AddComponent<EventDispatcher>();
            }
            return s_instance!;
        }
        // Assigning has no effect.
        set { }
    }

    /// <summary>
    /// An instance counts only while it is alive and in the current world, so one left from a
    /// finished run makes Instance build another.
    /// </summary>
    public static bool HasInstance()
        => s_instance != null && s_instance.IsAlive && ReferenceEquals(s_instance.World, World.CurrentOrNull);

    protected override void Created()
    {
        if (HasInstance() && !ReferenceEquals(s_instance, this))
        {
            // A second dispatcher removes its whole scene object, along with any other component
            // on it.
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        s_instance = this;
    }

    protected override void Destroyed()
    {
        // A duplicate being destroyed must not empty the slot that the live dispatcher holds.
        if (!ReferenceEquals(s_instance, this)) return;
        ClearAllListener();
        s_instance = null;
    }

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        _listeners.TryGetValue(eventID, out var chain);
        // Delegates add up: the same callback registered twice runs twice for each post.
        _listeners[eventID] = chain + callback;
    }

    public void PostEvent(EventID eventID, object? param = null)
    {
        if (!_listeners.TryGetValue(eventID, out var chain)) return;
        // Removing the last callback leaves a null chain under its key, which is dropped here on
        // the next post.
        if (chain == null)
        {
            _listeners.Remove(eventID);
            return;
        }
        // Delegate chains are immutable, so a listener added or removed during this call counts
        // from the next post.
        chain(param);
    }

    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (_listeners.TryGetValue(eventID, out var chain)) _listeners[eventID] = chain - callback;
    }

    public void ClearAllListener() => _listeners.Clear();
}
