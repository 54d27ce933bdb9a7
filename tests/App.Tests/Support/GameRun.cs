/*
 * Composes the game on a headless host and lets a test drive it one frame at a time. The
 * constructor wires the trace, builds the World and loads scene 0; the stepping methods then
 * advance game time through Host.RunFrame, and tests read the outcome from Events or the World.
 * Dispose ends the game and must come last.
 */
using MurmurManor.App;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.App.Tests.Support;

/// <summary>The real game on the headless host, stepped frame by frame, with its trace captured.</summary>
public sealed class GameRun : IDisposable
{
    /// <summary>
    /// Null when the caller passed a folder, which then stays the caller's to delete.
    /// </summary>
    private readonly TempDir? _ownDir;

    public GameRun(string? dataDir = null, params (string Key, string Value)[] settings)
    {
        _ownDir = dataDir is null ? new TempDir("mm-run-") : null;
        DataDir = dataDir ?? _ownDir!.Path;
        var s = new Settings();
        foreach (var (k, v) in settings) s.Set(k, v);
        var trace = new TraceWriter();
        // Subscribed before the World exists, so events from its construction are kept too. First
        // takes the same lock.
        trace.Emitted += e => { lock (Events) Events.Add(e); };
        World = new World(new WorldOptions { DataDir = DataDir, ManualClock = true, Trace = trace, Settings = s, EchoLogToStderr = false });
        Host = (HeadlessHost)(GameComposition.Compose(World, true, TextWriter.Null) ?? throw new InvalidOperationException("content broke a rule"));
        World.Scenes.LoadNow(0);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public List<TraceEvent> Events { get; } = new();

    public double Time => World.Clock.GameTime;

    public void Frames(int n)
    {
        // Stops early once the game has quit, so fewer than n frames may run.
        for (var i = 0; i < n && !World.HasQuit; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limitSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds = 60)
    {
        // The condition is tested before the first frame: if it already holds, no time passes.
        var end = Time + limitSeconds;
        while (!condition())
        {
            if (Time > end) throw new TimeoutException($"condition not met by t={Time:0.00}");
            Host.RunFrame();
        }
    }

    public void RunFor(double seconds)
    {
        // The small margin keeps rounding in the summed frame times from costing an extra frame.
        var end = Time + seconds;
        while (Time < end - 1e-9) Host.RunFrame();
    }

    public TraceEvent? First(string kind, string? name = null)
    {
        lock (Events) return Events.FirstOrDefault(e => e.Kind == kind && (name == null || e.FieldText("name") == name));
    }

    public void Dispose()
    {
        if (!World.HasQuit) World.DoQuit();
        World.Dispose();
        _ownDir?.Dispose();
    }
}
