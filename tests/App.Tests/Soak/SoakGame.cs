using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Soak;

/// <summary>
/// The real game on the headless host with the embedded backend and the shipped stand-ins, from a fresh data
/// folder. The trace is read as it is written and only what the soak needs is kept (counts, what is shown, the
/// error lines, the last lines for a failure's message), so a long run holds no growing list of its own that
/// would hide or fake a leak of the game's.
/// </summary>
internal sealed class SoakGame : IDisposable
{
    private const int RecentKept = 120;

    private readonly EmbeddedBackend? _backend;
    private readonly TempDir _dir = new("mm-soak-");
    private readonly object _lock = new();
    private readonly Queue<string> _recent = new();
    private readonly HashSet<string> _shown = new();
    private readonly Dictionary<string, int> _allowedErrors = new();
    private readonly List<string> _errors = new();
    private string _guessScreen = "";

    public SoakGame(int seed)
    {
        var s = new Settings();
        foreach (var (k, v) in new[]
                 {
                     ("network.reachable", "true"), ("camera.virtual", "true"), ("permissions.answer", "allow"),
                     // Random taps open ad and store links: a program that does nothing stands in for the browser.
                     ("device.open_url_program", "true"),
                 })
            s.Set(k, v);
        var trace = new TraceWriter();
        trace.Emitted += Observe;
        World = new World(new WorldOptions { DataDir = _dir.Path, Seed = seed, ManualClock = true, Trace = trace, Settings = s, EchoLogToStderr = false });
        Host = (HeadlessHost)(GameComposition.Compose(World, true, TextWriter.Null) ?? throw new InvalidOperationException("content broke a rule"));
        _backend = EmbeddedBackend.Start(World, waitUntilListening: true);
        GameComposition.InstallStandIns(World);
        World.Scenes.LoadNow(0);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public double Time => World.Clock.GameTime;
    public UiSystem Ui => UiSystem.Of(World)!;

    public int VoiceQuestions { get; private set; }
    public int IllusionQuestions { get; private set; }
    public int VoiceRight { get; private set; }
    public int IllusionRight { get; private set; }
    public int Calls { get; private set; }
    public int CallsAccepted { get; private set; }
    public int ChatQuestions { get; private set; }
    public int ChatAnswers { get; private set; }
    public int InterstitialsOrRewarded { get; private set; }
    public int TraceLines { get; private set; }

    /// <summary>The trace lines up to the first error line that is not on the allow-list.</summary>
    public string? FirstErrorContext { get; private set; }

    /// <summary>Effect sounds played on a source of the effect pool (the one-shots have a source of their own).</summary>
    public int PooledEffects { get; private set; }

    /// <summary>Game time of the last change a player would notice: a screen or popup, an answer, a chat line, a call.</summary>
    public double LastProgress { get; private set; }

    public bool IsShown(string name)
    {
        lock (_lock) return _shown.Contains(name);
    }

    public string ShownList()
    {
        lock (_lock) return string.Join(",", _shown.Order(StringComparer.Ordinal));
    }

    public List<string> Errors()
    {
        lock (_lock) return _errors.ToList();
    }

    public Dictionary<string, int> AllowedErrors()
    {
        lock (_lock) return new Dictionary<string, int>(_allowedErrors);
    }

    public string Recent()
    {
        lock (_lock) return string.Join("\n", _recent);
    }

    public void RunFor(double seconds, Action? eachFrame = null)
    {
        var end = Time + seconds;
        while (Time < end - 1e-9)
        {
            Host.RunFrame();
            eachFrame?.Invoke();
        }
    }

    public void RunUntil(Func<bool> condition, double limit, string what, Action? eachFrame = null)
    {
        var end = Time + limit;
        while (!condition())
        {
            if (Time > end) throw new TimeoutException($"{what}: not by t={Time:0.00}; shown {ShownList()}\n{Recent()}");
            Host.RunFrame();
            eachFrame?.Invoke();
        }
    }

    private void Observe(TraceEvent e)
    {
        lock (_lock)
        {
            TraceLines++;
            if (_recent.Count == RecentKept) _recent.Dequeue();
            _recent.Enqueue(e.ToJson());
            switch (e.Kind)
            {
                case "screen.shown" or "popup.shown":
                    var name = e.FieldText("name");
                    _shown.Add(name);
                    if (name is "ScreenGuess" or "ScreenGuessIllusion") _guessScreen = name;
                    if (name == "ScreenReng") Calls++;
                    if (name == "ScreenVideoCall") CallsAccepted++;
                    LastProgress = e.T;
                    break;
                case "screen.hidden" or "popup.hidden":
                    _shown.Remove(e.FieldText("name"));
                    LastProgress = e.T;
                    break;
                case "sound":
                    if (e.FieldText("player") == "effect" && e.FieldText("oneShot") != "true") PooledEffects++;
                    Answer(e);
                    break;
                case "chat.message":
                    if (e.FieldText("who") == "player") ChatQuestions++;
                    else ChatAnswers++;
                    LastProgress = e.T;
                    break;
                case "ad.show":
                    InterstitialsOrRewarded++;
                    break;
                case "log" when e.FieldText("level") == "error":
                    var text = e.FieldText("text");
                    var allowed = SoakRules.AllowedError(text);
                    if (allowed != null) _allowedErrors[allowed] = _allowedErrors.GetValueOrDefault(allowed) + 1;
                    else
                    {
                        // What led up to the first one, to read with the seed.
                        FirstErrorContext ??= string.Join("\n", _recent);
                        if (_errors.Count < 50) _errors.Add($"t={e.T:0.00} {text}");
                    }
                    break;
            }
        }
    }

    // A question is counted when the game gives its result, by the sound of the result on the screen it was played on.
    private void Answer(TraceEvent e)
    {
        var type = e.FieldText("type");
        if (type is not ("RightChoice" or "WrongChoice") || !_shown.Contains(_guessScreen)) return;
        var right = type == "RightChoice";
        if (_guessScreen == "ScreenGuess")
        {
            VoiceQuestions++;
            if (right) VoiceRight++;
        }
        else
        {
            IllusionQuestions++;
            if (right) IllusionRight++;
        }
        LastProgress = e.T;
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
        _dir.Dispose();
    }
}
