using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.Timing;
using MurmurManor.Engine.UI;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Game.Tests.Ads;

/// <summary>
/// A manual-clock world with the engine's toast, a remote configuration at its class defaults, and an ad gate
/// over the fake network; every trace line and log line is kept.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    public AdWorld(bool debug = false, string reachable = "true", Action<Settings>? configure = null, bool startFormats = true)
    {
        DataDir = _dir.Path;
        var settings = new Settings();
        settings.Set("network.reachable", reachable);
        if (debug) settings.Set("ads.debug", "true");
        configure?.Invoke(settings);
        var trace = new TraceWriter();
        trace.Emitted += Trace.Add;
        World = new World(new WorldOptions { DataDir = DataDir, ManualClock = true, Settings = settings, Trace = trace, EchoLogToStderr = false });
        World.MakeCurrent();
        NetServices.Install(World);
        UiSystem.Attach(World, window: false);
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => Lines.Add((level, text));

        ResetStatics();
        AdPlatform.Mediation = Network;
        AdPlatform.Display = Display;
        AdAnalytics.LogAdsEvent = (name, placement, _) => Analytics.Add($"{name}/{placement}");

        Remote = new SceneObject("RemoteConfig").AddComponent<RemoteConfigControl>();
        Ads = new SceneObject("Ads").AddComponent<AdsManager>();
        if (!startFormats) return;
        Ads.InitializeInterstitialAds();
        Ads.InitializeRewardedAds();
    }

    public World World { get; }
    public string DataDir { get; }

    private readonly TempDir _dir = new("mm-ads-");
    public FakeMediation Network { get; } = new();
    public FakeDisplayAds Display { get; } = new();
    public RemoteConfigControl Remote { get; }
    public AdsManager Ads { get; }
    public List<TraceEvent> Trace { get; } = new();
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public List<string> Analytics { get; } = new();

    public IEnumerable<TraceEvent> Kind(string kind) => Trace.Where(e => e.Kind == kind);

    public TraceEvent LastGate => Kind("ad.gate").Last();

    /// <summary>The banner and MREC actions traced so far, as "format action" texts.</summary>
    public List<string> BannerActions() => Kind("ad.banner").Select(e => e.FieldText("format") + " " + e.FieldText("action")).ToList();

    /// <summary>The network goes away as the script command does it.</summary>
    public void NetworkOff() => World.Services.Get<NetworkStatus>()!.SetNetworkOff(true);

    public void NetworkOn() => World.Services.Get<NetworkStatus>()!.SetNetworkOff(false);

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds)
    {
        var end = World.Clock.RealTime + seconds - 1e-9;
        while (World.Clock.RealTime < end) World.Step(Frame);
    }

    /// <summary>A second launch's state: the first-use flag already stored.</summary>
    public void ReturningPlayer() => Ads.SetDone();

    private static void ResetStatics()
    {
        AdAnalytics.Reset();
        RemoteConfigHooks.Reset();
        AdsManager.actionFullAds = null;
        AdsManager.actionRewarded = null;
        AppOpenAdManager.ResumeFromAds = false;
        MRECCollapManager.m_Instance = null;
        Time.Scale = 1;
    }

    public void Dispose()
    {
        ResetStatics();
        World.Dispose();
        _dir.Dispose();
    }
}
