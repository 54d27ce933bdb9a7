using MurmurManor.App.Tests.Ads;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Home;

/// <summary>The home screen's native ad in the whole game: filled once from the embedded backend, hidden and brought back by the screen's own steps.</summary>
public class HomeNativeTests
{
    private const string Slot = AdGameRun.Home + "NativeArea/NativeSlot/";
    private static readonly string[] Headlines = ["Teacup Tempest Tumble", "Cobweb Kart Rally"];

    [Fact]
    public void TheSlotIsFilledFromTheBackendWhenHomeShowsAndAskedForOnlyOnce()
    {
        using var run = new AdGameRun().AtHome();
        var native = run.HomeScreen.goNative!;
        var slot = native.GetComponentInChildren<NativeAds>(true)!;
        run.RunFor(10);

        Assert.True(native.ActiveSelf);
        Assert.True(slot.hasAD);
        Assert.True(slot.SceneObject.ActiveSelf);
        Assert.False(slot.load!.ActiveSelf);
        Assert.Contains(slot.headline!.Text, Headlines);
        Assert.Equal(("Wisp & Willow Studio", "Install"), (slot.advertiser!.Text, slot.cta!.Text));
        var icon = slot.bigIcon!.GetComponent<RawImage>()!.Texture!;
        Assert.Equal((256, 256), (icon.Width, icon.Height));

        // Asked for once the home screen is up, with the unit the remote configuration names; filled, then shown.
        var shown = run.Find("screen.shown", "name", "ScreenHome")!;
        var requests = run.Kind("http").Where(e => e.FieldText("url")!.Contains("/ads/native?")).ToList();
        var request = Assert.Single(requests);
        Assert.True(request.Frame >= shown.Frame);
        Assert.Contains("unit=" + AdConfig.native_ad_id, request.FieldText("url"));
        Assert.Equal(AdConfig.native_ad_id, Assert.Single(run.Kind("ad.load"), e => e.FieldText("format") == "native").FieldText("unit"));
        var events = run.Kind("ad.banner").Where(e => e.FieldText("format") == "native").Select(e => e.FieldText("action")).ToList();
        Assert.Equal(["fill", "show"], events);
    }

    public static TheoryData<string, string> WaysOutAndBack => new()
    {
        // control that hides the slot, way back home ("close" = the settings popup's close button, "show" = the home screen shown again)
        { "BtnSetting", "close" },
        { "BtnGuess", "show" },
        { "BtnGuessEmoji", "show" },
    };

    [Theory]
    [MemberData(nameof(WaysOutAndBack))]
    public void HomeControlsHideTheFilledSlotAndComingBackShowsTheSameAdWithoutAskingAgain(string control, string back)
    {
        using var run = new AdGameRun().AtHome();
        run.RunUntil(() => run.Kind("ad.banner").Any(e => e.FieldText("format") == "native"), 5, "native fill");
        // Past the MREC over the bottom buttons.
        run.RunFor(3);
        DataManager.Instance.GetData<DataUser>()!.UnlockGuessEmoji();
        var native = run.HomeScreen.goNative!;
        var slot = native.GetComponentInChildren<NativeAds>(true)!;
        var headline = slot.headline!.Text;
        Assert.True(native.ActiveSelf);
        var mark = run.Mark();

        Assert.Equal(AdGameRun.Home + control, run.Tap(AdGameRun.Home + control));
        run.Frames(24);
        Assert.False(native.ActiveSelf);
        Assert.Single(run.Since(mark, "ad.banner"), e => e.FieldText("format") == "native" && e.FieldText("action") == "hide");

        if (back == "close")
        {
            Assert.Equal("UIManager/PopupSetting/Background/Close", run.Tap("UIManager/PopupSetting/Background/Close"));
            run.Frames(24);
        }
        else
        {
            // Back as the guess screens' back buttons do once their gate has passed.
            UIManager.Instance.HideScreen<GuessManager>();
            UIManager.Instance.ShowScreen<ScreenHome>();
            run.Frames(2);
        }

        Assert.True(native.ActiveSelf);
        Assert.True(slot.SceneObject.ActiveSelf);
        Assert.False(slot.load!.ActiveSelf);
        Assert.Equal(headline, slot.headline.Text);
        // The voice screen has a native slot of its own, which asks for its ad the first time the screen shows.
        var own = control == "BtnGuess" ? 1 : 0;
        Assert.Equal(own, run.Since(mark, "http").Count(e => e.FieldText("url")!.Contains("/ads/native?")));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void NoHomeControlNorTheBannerCoversTheSlotAndEachOfItsPartsOpensTheAd(int width, int height)
    {
        // Opening the ad's link runs a program that does nothing here.
        using var run = new AdGameRun(null, ("device.open_url_program", "true")).AtHome();
        run.Host.ResizeWindow(width, height);
        // Past the MREC's turn at the bottom, so the house banner is up under the slot.
        run.RunUntil(() => !MRECCollapManager.Instance._mrecView!.ActiveSelf && run.HomeScreen.goNative!.GetComponentInChildren<NativeAds>(true)!.hasAD, 5, "banner and native ad");
        run.Frames(2);
        var ui = UiSystem.Of(run.World)!;
        var card = run.HomeScreen.goNative!.GetComponentInChildren<NativeAds>(true)!.SceneObject;

        // A grid over the whole card, its edges included: each point reaches the slot or the backdrop behind it.
        var corners = new System.Numerics.Vector2[4];
        card.GetComponent<LayoutRect>()!.GetWorldCorners(corners);
        var scale = card.GetComponent<LayoutRect>()!.RootCanvas()!.ScaleFactor;
        var (low, high) = (ui.CanvasToScreen(corners[0], scale), ui.CanvasToScreen(corners[2], scale));
        var strays = new List<string>();
        for (var i = 0; i <= 10; i++)
        for (var j = 0; j <= 4; j++)
        {
            var p = new System.Numerics.Vector2(low.X + 1 + (high.X - low.X - 2) * i / 10f, high.Y + 1 + (low.Y - high.Y - 2) * j / 4f);
            var hit = ui.HitTest(p) is { } o ? UiAutomation.PathOf(o) : "";
            if (!hit.StartsWith(Slot) && hit != AdGameRun.Home + "Background") strays.Add($"({p.X:0}, {p.Y:0}) {hit}");
        }
        Assert.Empty(strays);
        Assert.True(high.X - low.X <= width && low.X >= 0, $"card from x {low.X:0} to {high.X:0} in a window {width} wide");
        Assert.Equal("show", run.Kind("ad.banner").Last(e => e.FieldText("format") == "banner").FieldText("action"));

        var mark = run.Mark();
        foreach (var part in new[] { "NativeAd/Icon", "NativeAd/Headline", "NativeAd/Advertiser", "NativeAd/Cta/Text" })
            Assert.Equal(Slot + part, run.Tap(Slot + part));
        Assert.Equal(4, run.Since(mark, "url.open").Count(e => e.FieldText("url")!.StartsWith("https://studio.example/games/")));
        Assert.True(run.HomeScreen.isShowing);
    }
}
