using System.Collections.Concurrent;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Core;

/// <summary>Actions posted from any thread, run on the main thread at the start of a later frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(Logger log)
    {
        // Only what was queued before this frame began; actions queued by these run next frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Exception(e); }
        }
    }
}
