using MurmurManor.App.Tests.Ads;
using MurmurManor.App.Tests.Hub;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Voice;

/// <summary>
/// The real game on the headless host up to its home screen, then played as a person would: taps through the
/// real hit test and scripts, with the trace kept for timing. With house ads the embedded backend and the
/// shipped stand-ins run (a rewarded ad is watched to its end in the next frame); without, no ad of any kind
/// is ever ready.
/// </summary>
internal sealed class VoiceGame : IDisposable
{
    public const string Screen = "UIManager/GuessManager/ScreenGuess/Background";
    public const string Content = Screen + "/TopArea/AnswerArea/Content";
    public const string Helps = Screen + "/Helps";
    public const string Wrong = "UIManager/GuessManager/PopupChooseWrong/Background";
    public const string Video = "UIManager/GuessManager/ScreenShowVideo/Background";
    public const double Frame = 1 / 60.0;

    private readonly AdGameRun? _ads;
    private readonly HubGame? _bare;
    private readonly UiAutomation _input;

    public VoiceGame(bool houseAds = true, params (string Key, string Value)[] settings)
    {
        if (houseAds)
        {
            _ads = new AdGameRun(null, [("network.reachable", "true"), .. settings]);
            _ads.AtHome();
            World = _ads.World;
            Host = _ads.Host;
            Events = _ads.Events;
            RunUntil(() => Loaded("rewarded", 0), 20);
        }
        else
        {
            _bare = new HubGame(null, settings);
            World = _bare.Run.World;
            Host = _bare.Run.Host;
            Events = _bare.Run.Events;
            RunUntil(() => First("screen.shown", "ScreenHome") != null, 10);
            RunUntil(() => UIManager.Instance.GetScreen<ScreenHome>()!.goWaiting is { ActiveSelf: false }, 10);
        }
        _input = new UiAutomation(World, UiSystem.Of(World)!, Host);
        // The bottom MREC of the home screen covers its lower buttons for 3 s.
        RunFor(3.2);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public List<TraceEvent> Events { get; }
    public double Time => World.Clock.GameTime;

    public ScreenGuess Guess => UIManager.Instance.GetScreen<ScreenGuess>()!;
    public DataUser User => DataManager.Instance.GetData<DataUser>()!;
    public IReadOnlyList<GuessItem> Cards => Guess.guessItemList!;

    /// <summary>Clip lengths in seconds, as the game reads them.</summary>
    public static float Clip(AudioType type) => AudioManager.Instance.GetClip(type)!.Length;

    /// <summary>Saves the progress a player would have: the current index and the questions passed.</summary>
    public void Progress(int index, params int[] passed)
    {
        User.ResetQuestionHasUsed();
        foreach (var p in passed) User.AddQuestionHadUsed(p);
        User.SetCurrentIndexGuess(index);
    }

    /// <summary>From the home screen into the voice game, up to the first frame of its 3-2-1 (or its unlock notice).</summary>
    public void Enter()
    {
        Tap("UIManager/ScreenHome/BtnGuess");
        RunUntil(() => First("screen.shown", "ScreenGuess") != null, 5);
    }

    /// <summary>Runs until the cards take a tap: the answer phase has begun.</summary>
    public void ToAnswerPhase(double limit = 15) => RunUntil(() => GuessItem.canClick && Guess.countdown!.SceneObject.ActiveSelf, limit);

    /// <summary>Whether an ad of the format has loaded since the mark.</summary>
    public bool Loaded(string format, int mark)
    {
        lock (Events) return Events.Skip(mark).Any(e => e.Kind == "ad.load" && e.FieldText("format") == format);
    }

    /// <summary>Taps a help, waits for its rewarded ad to be watched and its reward (0.2 s later) to be given.</summary>
    public void Help(string button)
    {
        var mark = Mark();
        Tap(Helps + "/" + button);
        RunUntil(() => Since(mark, "ad.reward").Count > 0, 5);
        RunFor(0.25);
    }

    /// <summary>Taps the object at the path and runs the frames that deliver the press and the release; what the hit test found.</summary>
    public string? Tap(string path)
    {
        var hit = _input.Tap(path);
        for (var i = 0; i < 10 && _input.Busy; i++) Host.RunFrame();
        Host.RunFrame();
        return hit;
    }

    /// <summary>The path of a card's picture, the part of it that takes the tap.</summary>
    public static string CardPath(GuessItem card)
    {
        var n = card.Transform.SiblingIndex + 1;
        return Content + "/GuessItem" + (n == 1 ? "" : "#" + n) + "/Mask/IconAnswer";
    }

    public GuessItem RightCard => Cards.Single(c => c.IsTrueAnswer());

    public GuessItem WrongCard => Cards.First(c => !c.IsTrueAnswer() && !c.isHasUsed);

    /// <summary>Plays the script to its end (which quits), calling <paramref name="eachFrame"/> after every frame.</summary>
    public void Play(string script, Action? eachFrame = null, double limit = 120)
    {
        var runner = new ScriptRunner(World, Host, ScriptParser.Parse(script, "voice"), "voice", _input, TextWriter.Null);
        RunUntil(() =>
        {
            eachFrame?.Invoke();
            return runner.Finished && World.HasQuit;
        }, limit);
        Assert.True(runner.Failure == null, runner.Failure);
    }

    public void RunUntil(Func<bool> condition, double limit)
    {
        var end = Time + limit;
        while (!condition())
        {
            if (Time > end) throw new TimeoutException($"not by t={Time:0.00}");
            Host.RunFrame();
        }
    }

    public void RunFor(double seconds)
    {
        var end = Time + seconds;
        while (Time < end - 1e-9) Host.RunFrame();
    }

    public int Mark()
    {
        lock (Events) return Events.Count;
    }

    public List<TraceEvent> Since(int mark, string kind)
    {
        lock (Events) return Events.Skip(mark).Where(e => e.Kind == kind).ToList();
    }

    public TraceEvent? First(string kind, string name, int mark = 0)
    {
        lock (Events) return Events.Skip(mark).FirstOrDefault(e => e.Kind == kind && e.FieldText("name") == name);
    }

    /// <summary>The first sound of that type since the mark.</summary>
    public TraceEvent? Sound(string type, int mark = 0)
    {
        lock (Events) return Events.Skip(mark).FirstOrDefault(e => e.Kind == "sound" && e.FieldText("type") == type);
    }

    /// <summary>The "level" parameter of each analytics event of that name since the mark, in order.</summary>
    public List<string> Levels(string name, int mark = 0)
    {
        lock (Events)
        {
            return Events.Skip(mark).Where(e => e.Kind == "analytics" && e.FieldText("name") == name)
                .Select(e => ((System.Collections.IEnumerable)e["params"]!).Cast<System.Collections.IEnumerable>()
                    .Select(p => p.Cast<object>().Select(o => o.ToString()).ToArray()).First(p => p[0] == "level")[1]!).ToList();
        }
    }

    public List<double> SoundTimes(string type, int mark = 0)
    {
        lock (Events) return Events.Skip(mark).Where(e => e.Kind == "sound" && e.FieldText("type") == type).Select(e => e.T).ToList();
    }

    public void Dispose()
    {
        _ads?.Dispose();
        _bare?.Dispose();
    }
}
