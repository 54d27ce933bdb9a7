/*
 * Drives HouseAdScreen inside a stepped HouseAdWorld and checks what is drawn, which result the
 * callback gets and when. ShownFor starts a world whose ads.present_seconds limits how long an ad
 * stays up; a test then calls Present, runs frames and reads the scene through Root, Text and
 * Picture, or the trace through Kind. Durations are seconds of the world's clock, which moves as
 * frames are run. Result lists are compared whole, so a callback that fires twice fails the test
 * too. The caller of ShownFor owns the world and disposes it.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Ads;

namespace MurmurManor.Sdk.Tests.Ads;

public class HouseAdScreenTests
{
    /// <summary>
    /// The rewarded flag sets both the format name and the last argument, so the two agree. The
    /// media address hangs off this world's own liveops.url: inter_2 is fetched from
    /// ads/creative/inter_2 on the port its backend took.
    /// </summary>
    private static AdPresentation Ad(HouseAdWorld w, string creative, bool rewarded = false)
        => new(rewarded ? "rewarded" : "interstitial", "unit", "back", creative,
            $"{w.World.Settings.GetString("liveops.url")}/ads/creative/{creative}", "https://studio.example/games/" + creative, rewarded);

    private static async Task<(HouseAdWorld W, HouseAdScreen Screen)> ShownFor(double seconds)
    {
        // The invariant culture keeps the decimal point of a fractional limit on a machine with
        // another locale.
        var w = await HouseAdWorld.StartAsync(null, ("ads.present_seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("device.open_url_program", "true"));
        return (w, new HouseAdScreen(w.World));
    }

    /// <summary>
    /// Gives null, despite the null-forgiving mark, until an ad has built its root, so call it
    /// after Present.
    /// </summary>
    private static SceneObject Root(HouseAdWorld w) => w.World.Scenes.FindPath(HouseAdScreen.RootName)!;

    private static string Text(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

    private static RawImage Picture(SceneObject root) => root.Transform.Find("Stage/" + HouseAdScreen.PictureName)!.SceneObject.GetComponent<RawImage>()!;

    [Theory]
    [InlineData("inter_2", false, "Closes in 3", 1080, 1920)]
    [InlineData("rewarded_1", true, "Reward in 3", 360, 640)]
    public void An_ad_draws_its_creative_for_its_seconds_then_counts_as_seen(string creative, bool rewarded, string countdown, int width, int height)
    {
        Run(async () =>
        {
            var (w, screen) = await ShownFor(3);
            await using var _ = w;
            var results = new List<AdPresentationResult>();

            screen.Present(Ad(w, creative, rewarded), results.Add);
            // RunUntil tests the condition before its first frame, so Present itself must have
            // built the root and picture object; the texture may come later. The loading must also
            // be quick: if it took over 0.3 s, the 3 s ad would end within the 2.7 s run below.
            w.RunUntil(() => Picture(Root(w)).Texture != null, 2);
            w.Run(HouseAdWorld.Frame);
            var root = Root(w);
            var picture = Picture(root);
            Assert.True(root.ActiveSelf);
            Assert.Equal((width, height), (picture.Texture!.Width, picture.Texture.Height));
            Assert.Equal((countdown, "Ad"), (Text(root, "Countdown/Text"), Text(root, "AdMark/Text")));
            // Letterboxed: the whole picture inside the screen, its aspect kept.
            var fitted = picture.Rect!.Size;
            var screenSize = root.GetComponent<LayoutRect>()!.Size;
            Assert.Equal(width / (float)height, fitted.X / fitted.Y, 2);
            Assert.True(fitted.X <= screenSize.X + 0.5f && fitted.Y <= screenSize.Y + 0.5f, $"{fitted} inside {screenSize}");
            // One side must reach the screen's edge; without this, a tiny picture of the right
            // shape would pass the two checks above.
            Assert.True(Math.Abs(fitted.X - screenSize.X) < 0.5f || Math.Abs(fitted.Y - screenSize.Y) < 0.5f, "as large as fits");

            var drawn = picture.Texture;
            // 2.7 s stays short of the 3 s limit, and 0.4 s more makes 3.1 s, which passes it.
            w.Run(2.7);
            Assert.Empty(results);
            w.Run(0.4);
            Assert.Equal(new[] { AdPresentationResult.Completed }, results);
            Assert.False(root.ActiveSelf);
            Assert.False(screen.IsShowing);
            // A picture decoded for the showing is let go with it; a video's picture is its player's own.
            Assert.Equal(!rewarded, drawn.IsReleased);
        });
    }

    [Fact]
    public void A_rewarded_video_plays_to_its_end_with_its_sound_and_then_earns_the_reward()
    {
        Run(async () =>
        {
            // The limit is past the 15 s clip, so the clip's end is what closes the ad.
            var (w, screen) = await ShownFor(30);
            await using var _ = w;
            var results = new List<AdPresentationResult>();

            screen.Present(Ad(w, "rewarded_1", true), results.Add);
            w.RunUntil(() => w.Kind("video.play").Count > 0, 3);
            var audio = Root(w).Transform.Find("Video")!.SceneObject.GetComponent<MurmurManor.Engine.Audio.AudioSource>()!;
            Assert.True(audio.IsPlaying);
            // Counted from the start of playback: nothing may be reported at 14 s of the 15 s
            // clip. The wait after it ends by about 16 s, far from the 30 s limit, so the
            // completion has to come from the clip.
            w.Run(14);
            Assert.Empty(results);
            w.RunUntil(() => results.Count > 0, 2);

            Assert.Equal(new[] { AdPresentationResult.Completed }, results);
            Assert.Single(w.Kind("video.end"));
        });
    }

    [Theory]
    [InlineData(false, AdPresentationResult.Completed)]
    [InlineData(true, AdPresentationResult.Skipped)]
    public void Closing_early_ends_the_ad_at_once_and_a_rewarded_one_earns_nothing(bool rewarded, AdPresentationResult expected)
    {
        Run(async () =>
        {
            var (w, screen) = await ShownFor(5);
            await using var _ = w;
            var results = new List<AdPresentationResult>();
            screen.Present(Ad(w, rewarded ? "rewarded_1" : "inter_1", rewarded), results.Add);
            w.Run(1);

            Root(w).Transform.Find(HouseAdScreen.CloseName)!.SceneObject.GetComponent<Button>()!.Click();
            // With the 1 s before the click this makes 7 s, past the 5 s limit, so a timer still
            // running after the close would add a second result.
            w.Run(6);

            Assert.Equal(new[] { expected }, results);
            Assert.Empty(w.Kind("video.end"));
        });
    }

    [Fact]
    public void A_tap_on_the_creative_opens_its_link_and_the_ad_stays_up()
    {
        Run(async () =>
        {
            var (w, screen) = await ShownFor(5);
            await using var _ = w;
            var clicked = new List<string>();
            screen.Clicked += ad => clicked.Add(ad.CreativeId);
            screen.Present(Ad(w, "inter_3"), _ => { });
            w.Run(0.2);
            var ui = UiSystem.Of(w.World)!;

            // The fitted picture covers the middle of the screen whatever its shape, as
            // letterboxing leaves its bands at the edges.
            ui.InjectTap(ui.ScreenSize / 2);
            w.Run(0.2);

            Assert.Equal(["inter_3"], clicked);
            var open = Assert.Single(w.Kind("url.open"));
            Assert.Equal("https://studio.example/games/inter_3", open.FieldText("url"));
            Assert.True(screen.IsShowing);
        });
    }

    [Fact]
    public void The_backdrop_takes_taps_meant_for_the_game_behind_it()
    {
        Run(async () =>
        {
            var (w, screen) = await ShownFor(5);
            await using var _ = w;
            var game = new SceneObject("GameCanvas");
            game.AddComponent<LayoutRect>().StretchFull();
            game.AddComponent<Canvas>();
            // This button fills the screen behind the ad, so a tap that gets through is counted
            // wherever it lands.
            var gameButton = new SceneObject("Play", game.Transform);
            gameButton.AddComponent<LayoutRect>().StretchFull();
            gameButton.AddComponent<Image>();
            var clicks = 0;
            gameButton.AddComponent<Button>().Clicked += () => clicks++;
            var ui = UiSystem.Of(w.World)!;

            // A wide creative leaves bands of backdrop above and below it on a tall screen.
            screen.Present(Ad(w, "banner_1"), _ => { });
            w.Run(0.2);
            // Centred in X and 300 units in from the upper end of Y, which lands on a band and not
            // on the picture.
            var band = new Vector2(ui.ScreenSize.X / 2, ui.ScreenSize.Y - 300);
            ui.InjectTap(band);
            w.Run(0.2);

            Assert.Equal(0, clicks);
            Assert.Empty(w.Kind("url.open"));
            // Zero clicks could also mean that the tap met nothing at all; the hit test shows that
            // the ad's own tree is what lies there.
            Assert.Equal(HouseAdScreen.RootName, ui.HitTest(band)!.Transform.Root.SceneObject.Name);
        });
    }

    [Fact]
    public void A_second_ad_while_one_is_up_fails_and_leaves_the_first_running()
    {
        Run(async () =>
        {
            var (w, screen) = await ShownFor(2);
            await using var _ = w;
            var first = new List<AdPresentationResult>();
            var second = new List<AdPresentationResult>();

            screen.Present(Ad(w, "inter_1"), first.Add);
            screen.Present(Ad(w, "rewarded_1", true), second.Add);
            w.Run(0.1);
            Assert.Equal(new[] { AdPresentationResult.Failed }, second);
            Assert.True(screen.IsShowing);
            // Together with the 0.1 s above this reaches 2.1 s, just past the first ad's 2 s
            // limit, so its own countdown must have survived the refused call.
            w.Run(2);

            Assert.Equal(new[] { AdPresentationResult.Completed }, first);
        });
    }

    [Fact]
    public void An_ad_whose_media_cannot_be_had_fails_instead_of_showing_an_empty_screen()
    {
        Run(async () =>
        {
            var (w, screen) = await ShownFor(5);
            await using var _ = w;
            var results = new List<AdPresentationResult>();

            screen.Present(Ad(w, "no_such_creative"), results.Add);
            w.Run(0.2);

            Assert.Equal(new[] { AdPresentationResult.Failed }, results);
            // The root exists although the load failed, and it has to be inactive or it would stay
            // in front of the game.
            Assert.False(Root(w).ActiveSelf);
        });
    }

    [Fact]
    public void On_a_manual_clock_without_the_setting_an_ad_ends_in_the_next_frame_and_draws_nothing()
    {
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync(null);
            var screen = new HouseAdScreen(w.World);
            var results = new List<AdPresentationResult>();

            screen.Present(Ad(w, "rewarded_1", true), results.Add);
            w.Run(HouseAdWorld.Frame);

            Assert.Equal(new[] { AdPresentationResult.Completed }, results);
            // Absent, not merely hidden: the ad completed without its scene objects being built.
            Assert.Null(w.World.Scenes.FindPath(HouseAdScreen.RootName));
        });
    }

    #pragma warning disable RS0030 // the world steps on the test's thread; the backend's own work runs on the pool
    /// <summary>
    /// GetResult rethrows the body's own exception, where Wait would wrap it in an
    /// AggregateException, so a failed assertion reaches the test runner as itself.
    /// </summary>
    private static void Run(Func<Task> body) => body().GetAwaiter().GetResult();
    #pragma warning restore RS0030
}
