/*
 * Wraps a World whose clock moves by hand, with a temporary data directory, and records what it
 * logs and traces. Tests step it in sixtieths of a second, then read Lines, Texts or Events.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Game.Tests.Frame;

/// <summary>A manual-clock world for the frame classes, collecting log lines and trace events.</summary>
internal sealed class FrameWorld : IDisposable
{
    private readonly TempDir _dir = new("mm-frame-");

    public FrameWorld()
    {
        var trace = new TraceWriter();
        // Subscribed before the world is built, so events emitted during its construction are
        // collected too; log lines are collected from after construction.
        trace.Emitted += Events.Add;
        World = new World(new WorldOptions
        {
            DataDir = _dir.Path,
            ManualClock = true,
            Trace = trace,
            EchoLogToStderr = false,
        });
        World.MakeCurrent();
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => Lines.Add((level, text));
        // These switches are static and outlive a world, so each new one starts with them off.
        CS.Logs.Settings.LogEnable = false;
        CS.Logs.Settings.CoreLogEnable = false;
    }

    public World World { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public List<TraceEvent> Events { get; } = new();

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1.0 / 60.0);
    }

    /// <summary>Steps until game time reaches <paramref name="t"/>.</summary>
    public void RunTo(double t)
    {
        while (World.Clock.GameTime < t - 1e-9) World.Step(1.0 / 60.0);
    }

    public void Dispose()
    {
        // The world goes first, while its data directory still exists.
        World.Dispose();
        _dir.Dispose();
    }
}
