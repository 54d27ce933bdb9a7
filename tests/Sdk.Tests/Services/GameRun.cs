using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.Tracing;
using MurmurManor.Sdk.Analytics;
using MurmurManor.Sdk.RemoteConfig;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>
/// One launch of the game's services on a manual clock, as the headless host runs it: network services,
/// the stand-ins, and the console and trace captured. Frames wait for background work, then step 1/60 s.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const double Step = 1.0 / 60.0;

    /// <param name="machineHasNetwork">False: a machine without network, whose own loopback still answers.</param>
    public GameRun(string dataDir, string? liveOpsUrl, Action<Settings>? settings = null, bool machineHasNetwork = true)
    {
        var s = new Settings();
        if (liveOpsUrl != null) s.Set(LiveOpsUrl.Setting, liveOpsUrl);
        // The machine's own interfaces must not decide whether the network is there; "network off" does.
        s.Set(NetworkStatus.ReachableSetting, machineHasNetwork ? "true" : "auto");
        settings?.Invoke(s);
        var trace = new TraceWriter();
        trace.Emitted += e => { lock (Trace) Trace.Add(e); };
        World = new World(new WorldOptions { DataDir = dataDir, ManualClock = true, Settings = s, Trace = trace });
        World.MakeCurrent();
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => { lock (Lines) Lines.Add((level, text)); };
        ResetStatics();
        NetServices.Install(World, () => machineHasNetwork);
        Uploader = StandIns.InstallServices(World);
    }

    public World World { get; }
    public EventUploader Uploader { get; }
    public List<TraceEvent> Trace { get; } = new();
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>Paced by the real clock, waiting for nothing, as a window or a real-time headless run.</summary>
    public bool Realtime { get; init; }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    public void Frame()
    {
        if (!Realtime)
        {
            World.Background.WaitPending(TimeSpan.FromSeconds(10));
            World.Step(Step);
            return;
        }
        #pragma warning disable RS0030 // paces a real-time run by the wall clock, as a window host would
        Thread.Sleep(TimeSpan.FromSeconds(Step));
        #pragma warning restore RS0030
        var now = _clock.Elapsed.TotalSeconds;
        World.Step(now - _last);
        _last = now;
    }

    public void RunSeconds(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / Step); i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds = 20)
    {
        for (var i = 0; i < maxSeconds / Step; i++)
        {
            if (done()) return;
            Frame();
        }
        Assert.Fail($"not reached within {maxSeconds} s");
    }

    public void SetUrl(string url) => World.Settings.Set(LiveOpsUrl.Setting, url);

    public NetworkStatus Network => World.Services.Require<NetworkStatus>();

    public List<string> LinesAt(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public List<TraceEvent> Traced(string kind)
    {
        lock (Trace) return Trace.Where(e => e.Kind == kind).ToList();
    }

    /// <summary>Ends the run as a kill would: no quit hooks, only what is on disk stays.</summary>
    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        AdAnalytics.Reset();
        RemoteConfigHooks.Reset();
    }
}
