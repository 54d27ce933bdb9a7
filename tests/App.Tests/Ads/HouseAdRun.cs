using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.App.Tests.Ads;

/// <summary>The real game on the headless host with the embedded backend and the shipped stand-ins, as a launch wires them.</summary>
internal sealed class HouseAdRun : IDisposable
{
    private readonly EmbeddedBackend? _backend;

    public HouseAdRun()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "mm-ads-run-" + Guid.NewGuid().ToString("N"));
        var trace = new TraceWriter();
        // Subscribed before the world is built, so events traced during composition are caught
        // too.
        trace.Emitted += e => { lock (Events) Events.Add(e); };
        World = new World(new WorldOptions { DataDir = DataDir, ManualClock = true, Trace = trace, Settings = new Settings(), EchoLogToStderr = false });
        Host = (HeadlessHost)(GameComposition.Compose(World, true, TextWriter.Null) ?? throw new InvalidOperationException("content broke a rule"));
        _backend = EmbeddedBackend.Start(World, waitUntilListening: true);
        GameComposition.InstallStandIns(World);
        World.Scenes.LoadNow(0);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public List<TraceEvent> Events { get; } = new();

    public double Time => World.Clock.GameTime;

    public List<TraceEvent> Kind(string kind)
    {
        lock (Events) return Events.Where(e => e.Kind == kind).ToList();
    }

    public TraceEvent? Find(string kind, string field, string value)
        => Kind(kind).FirstOrDefault(e => e.FieldText(field) == value);

    public void RunUntil(Func<bool> condition, double limitSeconds, string what)
    {
        // The limit counts game time, not wall time. A condition that already holds runs no frame.
        var end = Time + limitSeconds;
        while (!condition())
        {
            if (Time > end) throw new TimeoutException($"{what}: not by t={Time:0.00}");
            Host.RunFrame();
        }
    }

    public void RunFor(double seconds)
    {
        // The 1e-9 slack absorbs rounding in summed frame times, which could otherwise cost one
        // extra frame.
        var end = Time + seconds;
        while (Time < end - 1e-9) Host.RunFrame();
    }

    public void Dispose()
    {
        if (!World.HasQuit) World.DoQuit();
        // Blocks until the backend has stopped, before its world and data directory go away.
        _backend?.DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
        AdPlatform.Reset();
        ServicePlatform.Reset();
        World.Dispose();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
