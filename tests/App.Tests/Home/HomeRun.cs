using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Home;

/// <summary>
/// The real game up to its home screen on the headless host, with the ad gate and analytics present and a
/// recording analytics service; the player taps through the UI's real hit test.
/// </summary>
internal sealed class HomeRun : IDisposable
{
    public const string Home = "UIManager/ScreenHome/";

    private readonly UiAutomation _input;

    public HomeRun(string? dataDir = null, params (string Key, string Value)[] settings)
    {
        AppOpenAdManager.ConfigResumeApp = true;
        Run = new GameRun(dataDir, settings);
        ServicePlatform.Analytics = Analytics;
        Run.RunUntil(() => Run.First("scene.activated", "Loading") != null, 10);
        // Managers the scenes may not hold in every build: made here the way the scene would, kept across loads.
        if (AdsManager.instance == null || !AdsManager.instance.IsAlive) new SceneObject("AdsManager").AddComponent<AdsManager>();
        if (AnalyticsManager.instance == null || !AnalyticsManager.instance.IsAlive) new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        Run.RunUntil(() => Run.First("scene.activated", "Gameplay") != null, 40);
        Run.Frames(2);
        _input = new UiAutomation(Run.World, UiSystem.Of(Run.World)!, Run.Host);
    }

    public GameRun Run { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public ScreenHome Screen => UIManager.Instance.GetScreen<ScreenHome>()!;
    public double Time => Run.Time;
    public double GameplayAt => Run.First("scene.activated", "Gameplay")!.T;

    /// <summary>Waits until the start-up overlay has gone, so taps reach the buttons.</summary>
    public HomeRun Ready()
    {
        Run.RunUntil(() => Screen.goWaiting is { ActiveSelf: false }, 6);
        Run.Frames(1);
        return this;
    }

    /// <summary>
    /// Taps the object at the path, runs the frames that deliver the press and the release, then
    /// <paramref name="frames"/> more; returns what the hit test found.
    /// </summary>
    public string? Tap(string path, int frames = 2)
    {
        var hit = _input.Tap(path);
        for (var i = 0; i < 10 && _input.Busy; i++) Run.Frames(1);
        Run.Frames(frames);
        return hit;
    }

    public int Mark()
    {
        lock (Run.Events) return Run.Events.Count;
    }

    public List<TraceEvent> Since(int mark, string kind)
    {
        lock (Run.Events) return Run.Events.Skip(mark).Where(e => e.Kind == kind).ToList();
    }

    public List<string> NamesSince(int mark, string kind) => Since(mark, kind).Select(e => e.FieldText("name") ?? "").ToList();

    public void Dispose()
    {
        Run.Dispose();
        AppOpenAdManager.ConfigResumeApp = true;
    }
}

/// <summary>Analytics that keeps every event it is sent, in order.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, string Params)> Events { get; } = new();

    public void LogEvent(string name) => Events.Add((name, ""));

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        => Events.Add((name, string.Join(",", parameters.Select(p => p.Name + "=" + p.Value))));
}
