using System.Numerics;
using MurmurManor.App.Tests.Ads;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Layout;

/// <summary>
/// The real scenes, headless, with the window taking one shape after another while the game runs: every
/// control must stay inside the window, where a click at its centre reaches it, and clear of the ads at the foot.
/// </summary>
public class WindowShapeTests
{
    private const string Home = "UIManager/ScreenHome/";
    private const string Settings = "UIManager/PopupSetting/Background/";
    // The house banner's and MREC's boxes at the foot, in reference units: a banner 170 high, an MREC 750 high 30 up.
    private const float BannerTop = 170;
    private const float MrecTop = 780;

    private static readonly string[] HomeControls = ["BtnGuess", "BtnGuessEmoji", "BtnCall", "BtnChat", "BtnCollection", "BtnSetting"];
    private static readonly string[] SettingsControls =
    [
        "Settings/Sound/Button", "Settings/Music/Button", "Settings/Vibration/Button", "Settings/Notification/Button", "Close",
    ];

    // 9:21 and 9:20 phones, the default window, a 3:4 tablet, landscape windows.
    private static readonly (int W, int H)[] Shapes = [(1080, 2520), (450, 1000), (540, 960), (1536, 2048), (1000, 600), (1920, 1080), (1080, 2400)];

    [Fact]
    public void EveryScreenAndPopupKeepsItsControlsInsideTheWindowAndClearOfTheFootAdsAsTheWindowChangesShape()
    {
        // The shipped house ads from the embedded backend: their banner and MREC are the ones drawn at the foot.
        using var home = new AdGameRun().AtHome();
        var ui = UiSystem.Of(home.World)!;
        var input = new UiAutomation(home.World, ui, home.Host);
        // Past the MREC's first round: the banner is up.
        home.RunUntil(() => BannerUp(home.World, input), 10, "the banner");

        foreach (var (w, h) in Shapes)
        {
            var shape = $"{w}x{h}";
            ui.SetVirtualScreenSize(w, h);
            home.Frames(2);
            var scale = Scale(input.Resolve("UIManager"));
            var banner = input.Resolve("HouseAdViews/Banner");
            Assert.True(banner.ActiveInHierarchy, $"{shape}: the banner is up");
            // The ad views scale as the game does, so the strip the screens keep clear is the same in both.
            Assert.Equal(scale, Scale(banner), 4);
            var b = PixelRect(banner);
            Inside(b, w, h, shape + " banner");
            Assert.Equal(0f, b.Y, 0.5f);
            Assert.Equal(BannerTop * scale, b.Height, 0.5f);
            Assert.Equal(1080 * scale, b.Width, 0.5f);

            foreach (var name in HomeControls)
            {
                var r = PixelRect(input.Resolve(Home + name));
                Inside(r, w, h, $"{shape} {name}");
                Assert.True(r.Y >= BannerTop * scale - 0.5f, $"{shape} {name} reaches down to {r.Y:0} px, under the banner");
                Assert.Equal(Home + name, Hit(input, ui, Home + name));
            }

            // The lock notice, its button clear of the MREC the ad cycle brings up.
            Assert.Equal(Home + "BtnGuessEmoji", home.Tap(Home + "BtnGuessEmoji"));
            home.RunFor(0.7);
            const string ok = Home + "NotificationUnlock/Content/BtnClose";
            AboveTheMrec(PixelRect(input.Resolve(ok)), w, h, scale, shape + " lock notice OK");
            Assert.Equal(ok, home.Tap(ok));
            home.RunFor(0.3);

            // The settings popup opens with the MREC below it.
            Assert.Equal(Home + "BtnSetting", home.Tap(Home + "BtnSetting"));
            home.RunFor(0.6);
            Assert.True(input.Resolve("HouseAdViews/Mrec").ActiveInHierarchy, $"{shape}: the MREC is up with the popup");
            foreach (var name in new[] { "Icon", "Title" }.Concat(SettingsControls))
                AboveTheMrec(PixelRect(input.Resolve(Settings + name)), w, h, scale, $"{shape} settings {name}");
            foreach (var name in SettingsControls)
                Assert.StartsWith(Settings + name, Hit(input, ui, Settings + name));
            Assert.Equal(Settings + "Close", home.Tap(Settings + "Close"));
            home.RunFor(0.5);

            // The no-network popup over everything.
            input.SetNetwork(false);
            home.Frames(3);
            const string net = "UIManager/PopupInternetConnection/Content/Panel/";
            foreach (var name in new[] { "Title", "Text", "OK" })
                AboveTheMrec(PixelRect(input.Resolve(net + name)), w, h, scale, $"{shape} no-network {name}");
            input.SetNetwork(true);
            home.Frames(3);
            // Let the MREC round end, so the banner is up for the next shape.
            home.RunUntil(() => BannerUp(home.World, input), 10, shape + " banner back");
        }
    }

    private static bool BannerUp(World world, UiAutomation input)
    {
        var root = world.Scenes.KeptScene;
        for (var i = 0; i < root.RootCount; i++)
            if (root.GetRoot(i).Name == "HouseAdViews") return input.Resolve("HouseAdViews/Banner").ActiveInHierarchy;
        return false;
    }

    private static string? Hit(UiAutomation input, UiSystem ui, string path)
    {
        var centre = ui.ScreenCenterOf(input.Resolve(path))!.Value;
        var hit = ui.HitTest(centre);
        return hit == null ? null : PathOf(hit);
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static float Scale(SceneObject o) => o.GetComponent<LayoutRect>()!.RootCanvas()!.ScaleFactor;

    /// <summary>The object's rectangle in window pixels, measured from the bottom left corner.</summary>
    private static RectF PixelRect(SceneObject o)
    {
        var rect = o.GetComponent<LayoutRect>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetWorldCorners(c);
        var s = Scale(o);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * s;
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * s;
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void Inside(RectF r, int w, int h, string what)
    {
        const float slack = 0.5f;
        Assert.True(r.X >= -slack && r.Y >= -slack && r.X + r.Width <= w + slack && r.Y + r.Height <= h + slack,
            $"{what} at ({r.X:0}, {r.Y:0}) {r.Width:0} x {r.Height:0} px is not inside the {w} x {h} window");
    }

    private static void AboveTheMrec(RectF r, int w, int h, float scale, string what)
    {
        Inside(r, w, h, what);
        Assert.True(r.Y >= MrecTop * scale - 0.5f, $"{what} reaches down to {r.Y:0} px, under the MREC's top at {MrecTop * scale:0} px");
    }
}
