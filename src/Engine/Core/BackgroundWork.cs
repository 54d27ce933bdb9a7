namespace MurmurManor.Engine.Core;

/// <summary>
/// Background work the game waits on (an HTTP request, a video being prepared). The headless host awaits
/// it between frames so that a request sent in one frame is answered in the next, whatever the machine's speed.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object _lock = new();
    private readonly List<Task> _pending = new();
    private readonly TaskCompletionSource _interrupted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// True once something waits for this work between frames (the headless host, unless paced by the real clock).
    /// Work that exists only to be waited for need not be made otherwise.
    /// </summary>
    public bool IsAwaited { get; set; }

    public void Track(Task task)
    {
        lock (_lock)
        {
            // A window host never waits, so finished work is dropped here as well.
            if (_pending.Count >= 64) _pending.RemoveAll(t => t.IsCompleted);
            _pending.Add(task);
        }
    }

    /// <summary>Waits for what is pending now, up to <paramref name="timeout"/>. True when all finished.</summary>
    public bool WaitPending(TimeSpan timeout)
    {
        IsAwaited = true;
        Task[] tasks;
        lock (_lock)
        {
            _pending.RemoveAll(t => t.IsCompleted);
            if (_pending.Count == 0) return true;
            tasks = _pending.ToArray();
        }
        var all = Task.WhenAll(tasks);
        #pragma warning disable RS0030 // the headless host blocks between frames on purpose, so work started in one frame is answered in the next
        var first = Task.WhenAny(all, Task.Delay(timeout), _interrupted.Task).GetAwaiter().GetResult();
        #pragma warning restore RS0030
        return ReferenceEquals(first, all);
    }

    /// <summary>Ends the current wait and every later one at once (the game is quitting). Any thread.</summary>
    public void Interrupt() => _interrupted.TrySetResult();

    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                _pending.RemoveAll(t => t.IsCompleted);
                return _pending.Count;
            }
        }
    }
}
