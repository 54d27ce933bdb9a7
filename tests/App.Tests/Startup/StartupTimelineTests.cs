/*
 * Plays the game's start-up on a manual clock and checks when the scenes, the music, the loading
 * bar and the home screen arrive. Each test steps a GameRun until a trace event or a state
 * appears, then compares the event times and the live singletons with the expected schedule. A
 * time is checked as a window that opens at or just before the exact value and closes a few frames
 * later, because a change can only land on a frame. StartAd stands in for an app-open ad, whose
 * end the test decides.
 */
using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Audio;

namespace MurmurManor.App.Tests.Startup;

public class StartupTimelineTests
{
    /// <summary>
    /// Unit of the time tolerances: 3 frames are 0.05 s, 5 frames about 0.083 s.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void GameplayActivatesAtEighteenAndAHalfSecondsAndShowsTheHomeScreen()
    {
        using var run = new GameRun();
        run.RunUntil(() => run.First("scene.activated", "Gameplay") != null, 40);
        var loading = run.First("scene.activated", "Loading")!;
        var gameplay = run.First("scene.activated", "Gameplay")!;

        // 3.5 s in the first scene, then a 7 s bar, 4 s, no app-open ad, 4 s.
        Assert.InRange(loading.T, 3.5, 3.5 + 3 * Frame);
        // 3.5 + 7 + 4 + 4 = 18.5. The window is wider than the one for the loading scene because
        // the lateness of several waits can add up.
        Assert.InRange(gameplay.T, 18.5, 18.5 + 5 * Frame);

        // Few frames on purpose: the entrance checks at the end hold only while its animations
        // have barely begun.
        run.Frames(2);
        var home = run.Events.Last(e => e.Kind == "screen.shown");
        Assert.Equal("ScreenHome", home.FieldText("name"));
        Assert.True(home.T >= gameplay.T);
        var ui = UIManager.Instance;
        var screen = ui.GetScreen<ScreenHome>()!;
        Assert.True(screen.isShowing);

        // The music starts with the loading screen, heard, and plays on into the home screen unrestarted.
        var music = Assert.Single(run.Events, e => e.Kind == "music.start");
        Assert.Equal(("BG_MUSIC", "false"), (music.FieldText("type"), music.FieldText("muted")));
        Assert.InRange(music.T, loading.T, loading.T + 2 * Frame);
        // Assert.Single has already ruled out a second start, so music playing now is the one that
        // began with the loading screen.
        Assert.True(AudioManager.Instance.IsMusicPlay());

        // The entrance is under way: the logo is popping in, the guess buttons are still sliding.
        Assert.InRange(screen._logoTrans!.LocalScale.X, 0.001f, 0.5f);
        Assert.True(screen.btnGuess!.GetComponent<MurmurManor.Engine.UI.LayoutRect>()!.AnchoredX < -1000f);
        Assert.True(screen.btnGuessEmoji!.GetComponent<MurmurManor.Engine.UI.LayoutRect>()!.AnchoredX > 1000f);
    }

    /// <summary>
    /// An ad shown at 14.5 and held for 5 s moves the gameplay scene to 14.5 + 5 + 4 = 23.5; one
    /// that fails at once leaves it at 18.5, as with no ad.
    /// </summary>
    [Theory]
    [InlineData(true, 5.0)]
    [InlineData(false, 0.0)]
    public void AnAppOpenAdAtStartHoldsTheSceneBackUntilItEndsAndOneThatFailsDoesNot(bool opens, double seconds)
    {
        using var run = new GameRun();
        // At 12 s the bar has run its course (3.5 + 7 = 10.5) and the ad is not due until 14.5, so
        // the switch and the ad are in place in time.
        run.RunUntil(() => run.Time >= 12, 20);
        // A remote switch that allows app-open ads and an ad already loaded, before the bar's last wait ends.
        RemoteConfigControl.instance!.open_ad_on_off = true;
        var ad = new StartAd(opens);
        AppOpenAdManager.instance!.ad = ad;

        run.RunUntil(() => ad.ShownAt != null, 10);
        var shownAt = ad.ShownAt!.Value;
        // 3.5 s in the first scene, a 7 s bar, then 4 s.
        Assert.InRange(shownAt, 14.5, 14.5 + 3 * Frame);
        if (opens)
        {
            // By now it is about 19.5, past the 18.5 at which the scene would activate without an
            // ad, so its absence shows that the open ad holds it back.
            run.RunUntil(() => run.Time - shownAt >= seconds, 10);
            Assert.Null(run.First("scene.activated", "Gameplay"));
            ad.Close();
        }
        run.RunUntil(() => run.First("scene.activated", "Gameplay") != null, 20);

        // The last 4 s count from the ad's end.
        var gameplay = run.First("scene.activated", "Gameplay")!;
        Assert.InRange(gameplay.T, shownAt + seconds + 4, shownAt + seconds + 4 + 4 * Frame);
        Assert.False(AppOpenAdManager.instance!.isStart);
        run.Frames(2);
        Assert.True(UIManager.Instance.GetScreen<ScreenHome>()!.isShowing);
    }

    /// <summary>An app-open ad that opens when shown and waits to be closed, or fails at once.</summary>
    private sealed class StartAd(bool opens) : IDisplayAdAppOpen
    {
        /// <summary>
        /// Null until Show is called, which makes it both the test's signal and the start of its
        /// timing.
        /// </summary>
        public double? ShownAt { get; private set; }

        /// <summary>
        /// Raises one of the two events before returning, after ShownAt is set.
        /// </summary>
        public void Show()
        {
            ShownAt = MurmurManor.Engine.Core.World.Current.Clock.GameTime;
            if (opens) FullScreenContentOpened?.Invoke();
            else FullScreenContentFailed?.Invoke("the ad could not be shown");
        }

        public void Close() => FullScreenContentClosed?.Invoke();

        public void Destroy() { }

#pragma warning disable CS0067 // no impression or revenue at start-up
        public event Action? FullScreenContentClosed;
        public event Action<string>? FullScreenContentFailed;
        public event Action? FullScreenContentOpened;
        public event Action? ImpressionRecorded;
        public event Action<long, string>? Paid;
#pragma warning restore CS0067
    }

    [Fact]
    public void LoadingBarFillsOverSevenSecondsAndThePercentNeverPassesOneHundred()
    {
        using var run = new GameRun();
        run.RunUntil(() => run.First("scene.activated", "Loading") != null, 10);
        var screen = LoadingScreen.Instance;
        var texts = new List<string>();
        var fills = new List<(double T, float Fill)>();
        // The condition doubles as a sampler: RunUntil calls it before each frame, so text and
        // fill are recorded once per frame. The screen is read only while alive, and its end stops
        // the run.
        run.RunUntil(() =>
        {
            if (screen.IsAlive)
            {
                texts.Add(screen.percentText!.Text);
                fills.Add((run.Time, screen.bar!.FillAmount));
            }
            return !screen.IsAlive;
        }, 20);

        Assert.Equal("0%", texts[0]);
        Assert.All(texts, t => Assert.InRange(int.Parse(t.TrimEnd('%')), 0, 100));
        Assert.Contains("100%", texts);
        var full = fills.First(f => f.Fill >= 1f);
        Assert.InRange(full.T - 3.5, 7.0 - Frame, 7.0 + 3 * Frame);
        // The bar starts at 3.5, so this is the first sample at or after 7.0 s of game time,
        // halfway through.
        var half = fills.First(f => f.T - 3.5 >= 3.5);
        Assert.InRange(half.Fill, 0.7f, 0.8f); // the default ease runs ahead of linear: 0.75 at half time
    }

    [Fact]
    public void MusicSwitchedOffInTheSavedRecordKeepsTheLoadingMusicMuted()
    {
        // The folder belongs to the test and outlives both runs; the first is disposed before the
        // second opens it.
        using var dir = new TempDir("mm-run-");
        using (var first = new GameRun(dir))
        {
            first.RunUntil(() => first.First("scene.activated", "Loading") != null, 10);
            first.Frames(2);
            DataManager.Instance.GetData<DataUser>()!.SetMusic(false);
            first.World.Prefs.Save();
        }
        using var run = new GameRun(dir);
        run.RunUntil(() => run.First("scene.activated", "Loading") != null, 10);
        run.Frames(3);
        var music = AudioManager.Instance.musicSource!;
        Assert.True(music.Mute);
        Assert.False(AudioManager.Instance.isMusicOn);
        // Holds whether the music starts muted or does not start at all.
        Assert.DoesNotContain(run.Events, e => e.Kind == "music.start" && e.FieldText("muted") == "false");
    }
}
