using System.Reflection;

/// <summary>
/// (event, handler) pairs of one kind of event source, each written once: subscribing and unsubscribing walk the
/// same list, so the two cannot drift apart. Events are named with nameof; a name the source does not have, or a
/// handler of another shape than the event's, fails as the table is built rather than when the event goes unheard.
/// </summary>
public sealed class EventTable<TSource> where TSource : class
{
    private readonly List<(EventInfo Event, Delegate Handler)> _pairs = new();

    public EventTable<TSource> On(string eventName, Delegate handler)
    {
        var info = typeof(TSource).GetEvent(eventName)
            ?? throw new ArgumentException($"{typeof(TSource).Name} has no event {eventName}", nameof(eventName));
        if (info.EventHandlerType != handler.GetType())
            throw new ArgumentException($"{eventName} takes {info.EventHandlerType}, not {handler.GetType()}", nameof(handler));
        _pairs.Add((info, handler));
        return this;
    }

    public void Subscribe(TSource source)
    {
        foreach (var (e, handler) in _pairs) e.AddEventHandler(source, handler);
    }

    public void Unsubscribe(TSource source)
    {
        foreach (var (e, handler) in _pairs) e.RemoveEventHandler(source, handler);
    }
}
