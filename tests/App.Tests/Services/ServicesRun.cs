using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.App.Tests.Services;

/// <summary>
/// The real game on the headless host with the desktop stand-ins, as the app composes it: the embedded backend
/// unless "liveops.url" names another. Stepped frame by frame, trace captured.
/// </summary>
public sealed class ServicesRun : IDisposable
{
    private readonly EmbeddedBackend? _backend;

    public ServicesRun(string dataDir, params (string Key, string Value)[] settings)
    {
        var s = new Settings();
        foreach (var (k, v) in settings) s.Set(k, v);
        var trace = new TraceWriter();
        trace.Emitted += e => { lock (Events) Events.Add(e); };
        World = new World(new WorldOptions { DataDir = dataDir, ManualClock = true, Trace = trace, Settings = s, EchoLogToStderr = false });
        Host = (HeadlessHost)(GameComposition.Compose(World, true, TextWriter.Null) ?? throw new InvalidOperationException("content broke a rule"));
        _backend = EmbeddedBackend.Start(World, waitUntilListening: true);
        GameComposition.InstallStandIns(World);
        World.Scenes.LoadNow(0);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public List<TraceEvent> Events { get; } = new();

    public double Time => World.Clock.GameTime;

    public void RunUntil(Func<bool> condition, double limitSeconds = 60)
    {
        var end = Time + limitSeconds;
        while (!condition())
        {
            if (Time > end) throw new TimeoutException($"condition not met by t={Time:0.00}");
            Host.RunFrame();
        }
    }

    public void RunFor(double seconds)
    {
        var end = Time + seconds;
        while (Time < end - 1e-9) Host.RunFrame();
    }

    public bool Seen(string kind, string field, string value)
    {
        lock (Events) return Events.Any(e => e.Kind == kind && e.FieldText(field) == value);
    }

    public List<TraceEvent> Of(string kind)
    {
        lock (Events) return Events.Where(e => e.Kind == kind).ToList();
    }

    /// <summary>Quits as the app does (the quit hooks run, the last flush included), then releases everything.</summary>
    public void Dispose()
    {
        if (!World.HasQuit) World.DoQuit();
        World.Dispose();
        #pragma warning disable RS0030 // test teardown waits for the backend to stop
        _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        #pragma warning restore RS0030
        AdAnalytics.Reset();
        RemoteConfigHooks.Reset();
    }
}
