using MurmurManor.App.Tests.Voice;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.App.Tests.Illusion;

/// <summary>
/// The real game at its home screen with the illusion game unlocked (as the voice game leaves it), played through
/// the real hit test: the voice game's driver with the illusion screen's paths and state.
/// </summary>
internal sealed class IllusionGame : IDisposable
{
    public const string Screen = "UIManager/GuessManager/ScreenGuessIllusion/Background";
    public const string Content = Screen + "/TopArea/AnswerArea/Content";
    public const string Helps = Screen + "/Helps";
    public const string Wrong = VoiceGame.Wrong;
    public const string Video = VoiceGame.Video;
    public const double Frame = VoiceGame.Frame;

    public IllusionGame(bool houseAds = false, bool unlocked = true, params (string Key, string Value)[] settings)
    {
        Game = new VoiceGame(houseAds, settings);
        // The button reads the saved flag at each press.
        if (unlocked) Game.User.UnlockGuessEmoji();
    }

    public VoiceGame Game { get; }
    public double Time => Game.Time;
    public List<TraceEvent> Events => Game.Events;

    public ScreenGuessIllusion Screen_ => UIManager.Instance.GetScreen<ScreenGuessIllusion>()!;
    public DataIllusionUser Progress => DataManager.Instance.GetData<DataIllusionUser>()!;
    public IReadOnlyList<GuessIllusionItem> Cards => Screen_.guessItemList!;
    public GuessIllusionItem RightCard => Cards.Single(c => c.IsTrueAnswer());
    public GuessIllusionItem WrongCard => Cards.First(c => !c.IsTrueAnswer() && !c.isHasUsed);

    /// <summary>Whether the picture is hidden: the cover is up and fully over it.</summary>
    public bool Covered => Screen_.transitionCover!.SceneObject.ActiveInHierarchy && Screen_.transitionCover.Factor >= 1f;

    public bool Smoke => Screen_._smokeFxObj!.ActiveInHierarchy;

    /// <summary>Saves the progress a player would have: the current illusion index and the ones passed.</summary>
    public void SetProgress(int index, params int[] passed)
    {
        Progress.ResetQuesIllusionHasUsed();
        foreach (var p in passed) Progress.AddQuesIllusionHasUsed(p);
        Progress.SetCurrentIndexIllu(index);
    }

    /// <summary>From the home screen into the illusion game, up to the first frame of its 3-2-1.</summary>
    public void Enter()
    {
        var mark = Mark();
        Tap("UIManager/ScreenHome/BtnGuessEmoji");
        RunUntil(() => Game.First("screen.shown", "ScreenGuessIllusion", mark) != null, 5);
    }

    /// <summary>Runs until the cards take a tap: the smoke has cleared.</summary>
    public void ToAnswerPhase(double limit = 15) => RunUntil(() => GuessIllusionItem.canClick && Screen_.btnListButton!.SceneObject.ActiveSelf, limit);

    public static string CardPath(GuessIllusionItem card)
    {
        var n = card.Transform.SiblingIndex + 1;
        return Content + "/GuessIllusionItem" + (n == 1 ? "" : "#" + n) + "/Mask/IconAnswer";
    }

    /// <summary>The install's first answer video offers the rating panel over the screen; the player closes it.</summary>
    public void CloseRating()
    {
        int shown, hidden;
        lock (Events)
        {
            shown = Events.Count(e => e.Kind == "popup.shown" && e.FieldText("name") == "RateManager");
            hidden = Events.Count(e => e.Kind == "popup.hidden" && e.FieldText("name") == "RateManager");
        }
        if (shown <= hidden) return;
        Tap("RatePanel/BtnBackdrop");
        RunFor(0.3);
    }

    public string? Tap(string path) => Game.Tap(path);

    public void Play(string script, Action? eachFrame = null, double limit = 120) => Game.Play(script, eachFrame, limit);

    public void RunUntil(Func<bool> condition, double limit) => Game.RunUntil(condition, limit);

    public void RunFor(double seconds) => Game.RunFor(seconds);

    public int Mark() => Game.Mark();

    public List<TraceEvent> Since(int mark, string kind) => Game.Since(mark, kind);

    public TraceEvent? First(string kind, string name, int mark = 0) => Game.First(kind, name, mark);

    public TraceEvent? Sound(string type, int mark = 0) => Game.Sound(type, mark);

    public static float Clip(AudioType type) => VoiceGame.Clip(type);

    public void Dispose() => Game.Dispose();
}
