/*
 * Builds a small hub by hand in its own World and checks where GuessManager sends its calls. The
 * two game screens are subclasses that record PlayAgain and NextQuestion, so a test can see which
 * game was addressed. GuessVoiceOnShow and GuessIllusionOnShow set the mode, and that mode then
 * decides the target of later calls as well as the video path and clip.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Video;

namespace MurmurManor.App.Tests.Hub;

/// <summary>The hub between the two guessing games: it finds its screens and talks only to the current game's.</summary>
public class GuessManagerTests
{
    /// <summary>
    /// Deriving from ScreenGuess lets the hub find it as the voice screen; the overrides skip the
    /// base methods, so no real round starts.
    /// </summary>
    private sealed class VoiceScreen : ScreenGuess
    {
        public List<string> Calls { get; } = new();
        public override void PlayAgain() => Calls.Add("PlayAgain");
        public override void NextQuestion() => Calls.Add("NextQuestion");
    }

    private sealed class IllusionScreen : ScreenGuessIllusion
    {
        public List<string> Calls { get; } = new();
        public override void PlayAgain() => Calls.Add("PlayAgain");
        public override void NextQuestion() => Calls.Add("NextQuestion");
    }

    private sealed class Hub : IDisposable
    {
        private readonly World _world;
        private readonly TempDir _dir = new("mm-hub-");

        public Hub()
        {
            _world = new World(new WorldOptions
            {
                DataDir = _dir.Path,
                ManualClock = true,
                EchoLogToStderr = false,
            });
            // SceneObject takes no world argument, so the world has to be current before the tree
            // is built.
            _world.MakeCurrent();
            // The tree and the illusion assignment are completed inside this block, so the
            // deferred hooks do not meet a half-built hub.
            using (_world.Scenes.DeferHooks())
            {
                // Laid out as the scene has it: the voice screen, video screen and wrong-answer popup inside the hub,
                // the illusion screen beside it and assigned.
                var root = new SceneObject("UIManager");
                Manager = SceneKit.Page<GuessManager>("GuessManager", root.Transform);
                Voice = SceneKit.Page<VoiceScreen>("ScreenGuess", Manager.Transform);
                Video = SceneKit.Page<ScreenShowVideo>("ScreenShowVideo", Manager.Transform);
                Wrong = SceneKit.Page<PopupChooseWrong>("PopupChooseWrong", Manager.Transform);
                Illusion = SceneKit.Page<IllusionScreen>("ScreenGuessIllusion", root.Transform);
                // This screen is the hub's sibling, so a search among the hub's children could not
                // find it.
                Manager.screenGuessIllusion = Illusion;
            }
            // The two questions differ in index and name, so a path or clip reveals whose data was
            // used.
            Voice.currentGuessData = new GuessData { index = 3, nameVideo = "voice_03", videoClip = new VideoClip("voice_03", "videos/voice_03.mp4") };
            Illusion.currentGuessData = new GuessIllusionData { index = 5, nameVideo = "illusion_05" };
        }

        public GuessManager Manager { get; }
        public VoiceScreen Voice { get; }
        public IllusionScreen Illusion { get; }
        public ScreenShowVideo Video { get; }
        public PopupChooseWrong Wrong { get; }

        /// <summary>
        /// The world goes first because its data directory is the one deleted next.
        /// </summary>
        public void Dispose()
        {
            _world.Dispose();
            _dir.Dispose();
        }
    }

    [Fact]
    public void FindsTheVoiceScreenTheVideoScreenAndTheWrongAnswerPopupAmongItsChildren()
    {
        using var hub = new Hub();
        Assert.Same(hub.Voice, hub.Manager.ScreenGuess);
        Assert.Same(hub.Video, hub.Manager.ScreenShowVideo);
        Assert.Same(hub.Wrong, hub.Manager.PopupChooseWrong);
        Assert.Same(hub.Illusion, hub.Manager.ScreenGuessIllusion);
        // Voice is the mode before either game has been entered.
        Assert.Equal(Mode.GuessVoice, hub.Manager.mode);
    }

    /// <summary>
    /// Rows hold the mode, the expected path and the expected clip name. The path is nameVideo plus
    /// ".mp4", as in voice_03.mp4, not the clip's own videos/voice_03.mp4.
    /// </summary>
    public static TheoryData<Mode, string, string?> Modes => new()
    {
        { Mode.GuessVoice, "voice_03.mp4", "voice_03" },
        // The illusion question has no built-in clip: the video screen then plays the downloaded file.
        { Mode.GuessIllusion, "illusion_05.mp4", null },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachGameIsReachedOnlyWhileItIsTheCurrentOne(Mode mode, string path, string? clip)
    {
        using var hub = new Hub();
        // Enter the other game first: the mode is what the last entry set.
        if (mode == Mode.GuessVoice) hub.Manager.GuessIllusionOnShow();
        else hub.Manager.GuessVoiceOnShow();
        // In the voice row the illusion game was entered just before, so this second entry must
        // switch the mode back, even though voice is also the initial mode.
        if (mode == Mode.GuessVoice) hub.Manager.GuessVoiceOnShow();
        else hub.Manager.GuessIllusionOnShow();

        hub.Manager.PlayAgain();
        hub.Manager.NextQuestion();

        var (current, other) = mode == Mode.GuessVoice ? (hub.Voice.Calls, hub.Illusion.Calls) : (hub.Illusion.Calls, hub.Voice.Calls);
        Assert.Equal(["PlayAgain", "NextQuestion"], current);
        // The empty list proves that the other game was left alone, not merely that the current
        // one was called.
        Assert.Empty(other);
        Assert.Equal(mode, hub.Manager.mode);
        Assert.Equal(path, hub.Manager.GetPathVideoClip());
        // The null-conditional access turns a missing clip into null, which is what the illusion
        // row expects.
        Assert.Equal(clip, hub.Manager.GetVideoClip()?.Name);
    }

    [Fact]
    public void EnteringAGameShowsItsScreenAndTheModeOutlivesTheHub()
    {
        using var hub = new Hub();
        hub.Manager.OnShow();
        hub.Manager.GuessIllusionOnShow();
        Assert.True(hub.Illusion.isShowing);
        Assert.False(hub.Voice.isShowing);

        // After hiding, the calls still go to the illusion game: OnHide must not reset the mode to
        // voice.
        hub.Manager.OnHide();
        hub.Manager.NextQuestion();
        Assert.Equal(["NextQuestion"], hub.Illusion.Calls);
        Assert.Equal("illusion_05.mp4", hub.Manager.GetPathVideoClip());
    }
}
