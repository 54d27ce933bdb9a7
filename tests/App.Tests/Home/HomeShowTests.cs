/*
 * Boots the game through HomeRun and checks the home screen from two sides: the trace events a
 * step produced and the live objects it left behind, such as transforms, the waiting overlay and
 * the music source. Tests of the start-up measure from the traced activation or show event,
 * because HomeRun has already run past it. Tests that tap or show the screen again call Ready
 * first, so the overlay no longer covers the buttons.
 */
using MurmurManor.Engine.Timing;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Home;

/// <summary>What the home screen does when "Gameplay" starts and whenever it is shown again.</summary>
public class HomeShowTests
{
    /// <summary>
    /// ScreenHome must stay first: the closing loop of the first test skips one entry and expects
    /// the rest not to be showing.
    /// </summary>
    private static readonly string[] Pages =
    [
        "ScreenHome", "GuessManager", "ScreenGuess", "ScreenGuessIllusion", "ScreenShowVideo", "ScreenVideoGallery",
        "ScreenCallGallery", "ScreenReng", "ScreenVideoCall", "ChatManager", "ChatScreen",
    ];

    private static readonly string[] Popups = ["PopupChooseWrong", "PopupChooseRight", "PopupCount321", "PopupSetting"];

    [Fact]
    public void GameplayStartsWithEveryPageHiddenAndOnlyTheHomeScreenShown()
    {
        using var home = new HomeRun();
        // The scene's creation hooks hide every page in the frame the scene activates, just before its trace line.
        var frame = home.Run.First("scene.activated", "Gameplay")!.Frame;
        // Finds the first event of the activation frame, not the activation itself; counting from
        // the latter would miss the hides traced before it.
        var start = home.Run.Events.FindIndex(e => e.Frame == frame);

        Assert.InRange(home.GameplayAt, 18.5, 18.5 + 5 / 60.0);
        // Superset lets further pages be hidden and ignores repeats, while the shown check below
        // compares the exact list, so a second show would fail.
        Assert.Superset(Pages.ToHashSet(), home.NamesSince(start, "screen.hidden").ToHashSet());
        Assert.Superset(Popups.ToHashSet(), home.NamesSince(start, "popup.hidden").ToHashSet());
        Assert.Equal(["ScreenHome"], home.NamesSince(start, "screen.shown"));
        Assert.Empty(home.NamesSince(start, "popup.shown"));
        foreach (var name in Pages.Skip(1)) Assert.False(Page(name).isShowing, name);
    }

    [Fact]
    public void LogoPopsAndTheGuessButtonsSlideInFromBothSides()
    {
        using var home = new HomeRun();
        var screen = home.Screen;
        var shownAt = home.Run.Events.Last(e => e.Kind == "screen.shown" && e.FieldText("name") == "ScreenHome").T;
        var logo = screen._logoTrans!;
        var voice = screen.btnGuess!.GetComponent<LayoutRect>()!;
        var illusion = screen.btnGuessEmoji!.GetComponent<LayoutRect>()!;
        var peak = 0f;
        // Zero means not sampled yet; the first frame at or past 0.5 s fills both values.
        var halfway = (Voice: 0f, Illusion: 0f);
        home.Run.RunUntil(() =>
        {
            peak = Math.Max(peak, logo.LocalScale.X);
            if (halfway.Voice == 0f && home.Time - shownAt >= 0.5) halfway = (voice.AnchoredX, illusion.AnchoredX);
            return home.Time - shownAt >= 1.05;
        }, 2);

        // OutBack overshoots before it settles; the slide eases out, three quarters of the way at half time.
        Assert.InRange(peak, 1.02f, 1.2f);
        Assert.Equal(1f, logo.LocalScale.X, 3);
        Assert.Equal(1f, logo.LocalScale.Y, 3);
        // With a quarter of the way left, 320 to 480 units match a start 1280 to 1920 units out,
        // voice from the negative side and illusion from the positive.
        Assert.InRange(halfway.Voice, -480f, -320f);
        Assert.InRange(halfway.Illusion, 320f, 480f);
        Assert.Equal((0f, 0f), (voice.AnchoredX, illusion.AnchoredX));
    }

    [Fact]
    public void WaitingOverlayGoesAfterFourSecondsEvenWithTheGameClockStopped()
    {
        using var home = new HomeRun();
        var waiting = home.Screen.goWaiting!;
        var clock = home.Run.World.Clock;
        var activatedAt = home.Run.First("scene.activated", "Gameplay")!.Rt;
        Time.Scale = 0f;
        try
        {
            var gameTime = home.Time;
            // Real time is the yardstick because game time stands still; 3.9 s and 4.05 s bracket
            // the four-second limit.
            RunUntilReal(home, activatedAt + 3.9);
            Assert.True(waiting.ActiveSelf);

            RunUntilReal(home, activatedAt + 4.05);

            Assert.False(waiting.ActiveSelf);
            Assert.Equal(gameTime, home.Time, 6);
        }
        finally
        {
            // The scale is set through a static member, so it is put back even when an assertion
            // throws.
            Time.Scale = 1f;
        }
    }

    [Fact]
    public void MusicAlreadyPlayingIsLeftAloneAndMusicStoppedByAModeStartsAgainOnReturn()
    {
        using var home = new HomeRun().Ready();
        var music = AudioManager.Instance.musicSource!;
        var starts = home.Since(0, "music.start");
        Assert.Single(starts); // from the loading screen; the first show of the home screen did not restart it
        var position = music.Time;

        var mark = home.Mark();
        UIManager.Instance.ShowScreen<ScreenHome>();
        home.Run.Frames(2);
        Assert.Empty(home.Since(mark, "music.start"));
        // An advancing position rules out a restart that left no trace event.
        Assert.True(music.Time > position);

        home.Tap(HomeRun.Home + "BtnGuess");
        Assert.False(AudioManager.Instance.IsMusicPlay());
        mark = home.Mark();
        UIManager.Instance.HideScreen<GuessManager>();
        UIManager.Instance.ShowScreen<ScreenHome>();
        home.Run.Frames(1);

        var again = Assert.Single(home.Since(mark, "music.start"));
        Assert.Equal("BG_MUSIC", again.FieldText("type"));
        Assert.True(music.IsPlaying);
        // A position near zero shows that the music began anew and did not resume where the mode
        // stopped it.
        Assert.InRange(music.Time, 0f, 0.1f);
    }

    [Fact]
    public void LockBadgeShowsUntilTheIllusionGameIsUnlocked()
    {
        using var home = new HomeRun().Ready();
        // The badge is found by child order, as the button's second child, so reordering the
        // children breaks this lookup.
        var badge = home.Screen.btnGuessEmoji!.Transform.GetChild(1).SceneObject;
        Assert.True(badge.ActiveSelf);

        DataManager.Instance.GetData<DataUser>()!.UnlockGuessEmoji();
        // No frame runs before the assertion, so ShowScreen itself has to refresh the badge.
        UIManager.Instance.ShowScreen<ScreenHome>();

        Assert.False(badge.ActiveSelf);
    }

    /// <summary>
    /// Steps whole frames and stops at the first one at or past the given time. The cap of 600
    /// frames ends the loop if real time does not advance, leaving the caller's assertions to fail.
    /// </summary>
    private static void RunUntilReal(HomeRun home, double realTime)
    {
        for (var i = 0; i < 600 && home.Run.World.Clock.RealTime < realTime; i++) home.Run.Frames(1);
    }

    private static ScreenBase Page(string name) => UIManager.Instance.dicScreens[name];
}
