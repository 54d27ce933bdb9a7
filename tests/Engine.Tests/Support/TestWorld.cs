/*
 * Gives tests a world whose time moves only through Step and RunUntil, and gathers its trace
 * events and log messages in lists.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Tests.Support;

/// <summary>A world on a manual clock in a temporary data folder, with its trace captured.</summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public TestWorld(Settings? settings = null, string? dataDir = null)
    {
        // Owned, and disposed, only when the caller names no folder; a folder passed in outlives
        // this world, so another can reopen it.
        _ownDir = dataDir == null ? new TempDir("mm-test-") : null;
        DataDir = dataDir ?? _ownDir!.Path;
        var trace = new TraceWriter();
        // Attached before the world exists, to catch events from its construction. The lock is
        // needed because events may be read while another thread emits.
        trace.Emitted += e => { lock (Events) Events.Add(e); };
        World = new World(new WorldOptions { DataDir = DataDir, ManualClock = true, Trace = trace, Settings = settings, EchoLogToStderr = false });
        World.MakeCurrent();
        World.Log.MessageLogged += (text, _, level) => Logs.Add((level, text));
    }

    private readonly TempDir? _ownDir;

    public World World { get; }
    public string DataDir { get; }
    public List<TraceEvent> Events { get; } = new();
    public List<(Logging.LogLevel Level, string Text)> Logs { get; } = new();

    public void Step(int frames = 1, double dt = Frame)
    {
        for (var i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps until game time reaches <paramref name="seconds"/>.</summary>
    public void RunUntil(double seconds)
    {
        while (World.Clock.GameTime < seconds - 1e-9) World.Step(Frame);
    }

    public void Dispose()
    {
        // The world closes before its folder is disposed.
        World.Dispose();
        _ownDir?.Dispose();
    }
}
