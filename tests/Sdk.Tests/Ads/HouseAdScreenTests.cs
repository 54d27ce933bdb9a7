using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Ads;

namespace MurmurManor.Sdk.Tests.Ads;

public class HouseAdScreenTests
{
    private static AdPresentation Ad(bool rewarded) => new(rewarded ? "rewarded" : "interstitial", "unit", "back", "inter_2", "http://127.0.0.1/ads/creative/inter_2", "", rewarded);

    private static async Task<(HouseAdWorld W, HouseAdScreen Screen)> ShownFor(double seconds)
    {
        var w = await HouseAdWorld.StartAsync(null, ("ads.present_seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return (w, new HouseAdScreen(w.World));
    }

    private static SceneObject Root(HouseAdWorld w) => w.World.Scenes.FindPath(HouseAdScreen.RootName)!;

    private static string Text(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Theory]
    [InlineData(false, "Advertisement", "Closes in 3")]
    [InlineData(true, "Rewarded ad", "Reward in 3")]
    public void An_ad_stays_in_front_for_its_seconds_then_counts_as_seen(bool rewarded, string title, string countdown)
    {
        Run(async () =>
        {
            var (w, screen) = await ShownFor(3);
            await using var _ = w;
            var results = new List<AdPresentationResult>();

            screen.Present(Ad(rewarded), results.Add);
            w.Run(HouseAdWorld.Frame);
            var root = Root(w);
            Assert.True(root.ActiveSelf);
            Assert.Equal((title, "inter_2", countdown), (Text(root, "Card/Title"), Text(root, "Card/Creative"), Text(root, "Card/Countdown")));

            w.Run(2.9);
            Assert.Empty(results);
            w.Run(0.2);
            Assert.Equal(new[] { AdPresentationResult.Completed }, results);
            Assert.False(root.ActiveSelf);
            Assert.False(screen.IsShowing);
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
            screen.Present(Ad(rewarded), results.Add);
            w.Run(1);

            Root(w).Transform.Find(HouseAdScreen.CloseName)!.SceneObject.GetComponent<Button>()!.Click();
            w.Run(6);

            Assert.Equal(new[] { expected }, results);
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
            var gameButton = new SceneObject("Play", game.Transform);
            gameButton.AddComponent<LayoutRect>().StretchFull();
            gameButton.AddComponent<Image>();
            var clicks = 0;
            gameButton.AddComponent<Button>().Clicked += () => clicks++;
            var ui = UiSystem.Of(w.World)!;

            screen.Present(Ad(false), _ => { });
            w.Run(HouseAdWorld.Frame);
            // A corner outside the ad's card, where only the backdrop lies over the game.
            var corner = new Vector2(10, ui.ScreenSize.Y - 10);
            ui.InjectTap(corner);
            w.Run(0.2);

            Assert.Equal(0, clicks);
            Assert.Equal(HouseAdScreen.RootName, ui.HitTest(corner)!.Transform.Root.SceneObject.Name);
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

            screen.Present(Ad(false), first.Add);
            screen.Present(Ad(true), second.Add);
            w.Run(0.1);
            Assert.Equal(new[] { AdPresentationResult.Failed }, second);
            Assert.True(screen.IsShowing);
            w.Run(2);

            Assert.Equal(new[] { AdPresentationResult.Completed }, first);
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

            screen.Present(Ad(true), results.Add);
            w.Run(HouseAdWorld.Frame);

            Assert.Equal(new[] { AdPresentationResult.Completed }, results);
            Assert.Null(w.World.Scenes.FindPath(HouseAdScreen.RootName));
        });
    }

    private static void Run(Func<Task> body) => body().GetAwaiter().GetResult();
}
