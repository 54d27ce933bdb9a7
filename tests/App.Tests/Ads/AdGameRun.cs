using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Ads;

/// <summary>
/// The real game on the headless host with the embedded backend and the shipped stand-ins, as a launch wires
/// them; optionally an ad network of the test's own in place of the house mediation. Taps go through the UI's
/// real hit test; the trace and the console are kept.
/// </summary>
internal sealed class AdGameRun : IDisposable
{
    public const string Home = "UIManager/ScreenHome/";

    private readonly EmbeddedBackend? _backend;
    private readonly TempDir? _ownDir;
    private UiAutomation? _input;

    public AdGameRun(IAdMediationSdk? network = null, params (string Key, string Value)[] settings)
        : this(null, network, settings)
    {
    }

    /// <summary>On <paramref name="dataDir"/> (a fresh folder of its own when null), so a later run can start on what this one saved.</summary>
    public AdGameRun(string? dataDir, IAdMediationSdk? network, params (string Key, string Value)[] settings)
    {
        if (dataDir == null) _ownDir = new TempDir("mm-ads-run-");
        DataDir = dataDir ?? _ownDir!.Path;
        var s = new Settings();
        foreach (var (k, v) in settings) s.Set(k, v);
        var trace = new TraceWriter();
        trace.Emitted += e => { lock (Events) Events.Add(e); };
        World = new World(new WorldOptions { DataDir = DataDir, ManualClock = true, Trace = trace, Settings = s, EchoLogToStderr = false });
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => { lock (Lines) Lines.Add((level, text)); };
        Host = (HeadlessHost)(GameComposition.Compose(World, true, TextWriter.Null) ?? throw new InvalidOperationException("content broke a rule"));
        _backend = EmbeddedBackend.Start(World, waitUntilListening: true);
        GameComposition.InstallStandIns(World);
        if (network != null) AdPlatform.Mediation = network;
        World.Scenes.LoadNow(0);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public List<TraceEvent> Events { get; } = new();
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public double Time => World.Clock.GameTime;

    public List<TraceEvent> Kind(string kind)
    {
        lock (Events) return Events.Where(e => e.Kind == kind).ToList();
    }

    public TraceEvent? Find(string kind, string field, string value)
        => Kind(kind).FirstOrDefault(e => e.FieldText(field) == value);

    public int Mark()
    {
        lock (Events) return Events.Count;
    }

    public List<TraceEvent> Since(int mark, string kind)
    {
        lock (Events) return Events.Skip(mark).Where(e => e.Kind == kind).ToList();
    }

    public void RunUntil(Func<bool> condition, double limitSeconds, string what)
    {
        var end = Time + limitSeconds;
        while (!condition())
        {
            if (Time > end) throw new TimeoutException($"{what}: not by t={Time:0.00}");
            Host.RunFrame();
        }
    }

    public void RunFor(double seconds)
    {
        var end = Time + seconds;
        while (Time < end - 1e-9) Host.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.RunFrame();
    }

    public ScreenHome HomeScreen => UIManager.Instance.GetScreen<ScreenHome>()!;

    /// <summary>
    /// Runs until the home screen is up, its start-up overlay gone, the remote values fetched and (unless
    /// <paramref name="adsStart"/> is false, as in debug mode) the ad network started by the consent step.
    /// </summary>
    public AdGameRun AtHome(bool adsStart = true)
    {
        RunUntil(() => Find("screen.shown", "name", "ScreenHome") != null, 40, "home screen");
        RunUntil(() => HomeScreen.goWaiting is { ActiveSelf: false } && Kind("remote_config").Count > 0
            && (!adsStart || AdPlatform.Mediation.IsInitialized), 10, "home screen ready");
        Frames(1);
        return this;
    }

    /// <summary>The player's taps and drags, through the real hit test.</summary>
    public UiAutomation Input => _input ??= new UiAutomation(World, UiSystem.Of(World)!, Host);

    /// <summary>Taps the object at the path and runs the frames that deliver the press and the release; returns what the hit test found.</summary>
    public string? Tap(string path)
    {
        var hit = Input.Tap(path);
        for (var i = 0; i < 10 && Input.Busy; i++) Host.RunFrame();
        Host.RunFrame();
        return hit;
    }

    public void Dispose()
    {
        if (!World.HasQuit) World.DoQuit();
        #pragma warning disable RS0030 // test teardown waits for the backend to stop
        _backend?.DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
        #pragma warning restore RS0030
        AdAnalytics.Reset();
        RemoteConfigHooks.Reset();
        World.Dispose();
        _ownDir?.Dispose();
    }
}
