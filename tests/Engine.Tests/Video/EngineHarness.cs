/*
 * Runs a world frame by frame for tests and keeps what it traces and logs. Frame waits for
 * background work before it steps, so finished results are there for that frame and do not depend
 * on thread timing; Frames and FramesUntil build on it. Event handlers fill Trace and Lines under
 * a lock, and Events and Errors return copies taken under the same lock.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Tests.Video;

/// <summary>A manual-clock world stepped as the headless host does: background work awaited before each frame.</summary>
internal sealed class EngineHarness : IDisposable
{
    public const double Step = 1 / 60.0;

    public EngineHarness(string? dataDir = null, Settings? settings = null)
    {
        // Only a folder made here is disposed with the harness; one passed in stays the caller's
        // and outlives it.
        _ownDir = dataDir == null ? new TempDir("mm-engine-") : null;
        DataDir = dataDir ?? _ownDir!.Path;
        var trace = new TraceWriter();
        trace.Emitted += e =>
        {
            lock (Trace) Trace.Add(e);
        };
        World = new World(new WorldOptions { DataDir = DataDir, ManualClock = true, Trace = trace, Settings = settings, EchoLogToStderr = false });
        World.MakeCurrent();
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) =>
        {
            lock (Lines) Lines.Add((level, text));
        };
    }

    public World World { get; }
    public string DataDir { get; }
    private readonly TempDir? _ownDir;
    public List<TraceEvent> Trace { get; } = new();
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public List<string> Errors
    {
        get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    public List<TraceEvent> Events(string kind)
    {
        // ToList has to run inside the lock, as the query is lazy and would otherwise read the
        // list after the lock is released.
        lock (Trace) return Trace.Where(e => e.Kind == kind).ToList();
    }

    public void Frame()
    {
        Assert.True(World.Background.WaitPending(TimeSpan.FromSeconds(10)), "background work did not finish in 10 s");
        World.Step(Step);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public int FramesUntil(Func<bool> done, int limit = 600)
    {
        // The condition is tested before each frame, so the result is the number of frames
        // stepped: 0 if it already holds.
        for (var i = 0; i < limit; i++)
        {
            if (done()) return i;
            Frame();
        }
        Assert.Fail($"condition not reached in {limit} frames");
        // Not reached, since Assert.Fail throws; the compiler still wants a return value.
        return limit;
    }

    public void Dispose()
    {
        World.Dispose();
        _ownDir?.Dispose();
    }
}
