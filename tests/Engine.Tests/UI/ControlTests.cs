/*
 * Drives buttons, toggles and scroll views with injected pointer input and checks their state,
 * tint and events. A test builds controls on the fixture's canvas, asks the UI for a control's
 * screen centre, injects a gesture there and then steps or settles the fixture so that the input
 * is handled. Injecting alone changes nothing yet; results are read after the frames have run.
 * Positions given to `ScreenOf` are in canvas units, while drag distances are in screen pixels, at
 * half a pixel per unit.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Hands the click count back as a function because an int in the tuple would stay at 0: the
    /// lambda reads the captured `n`, which the Clicked handler goes on raising.
    /// </summary>
    private static (SceneObject obj, Func<int> clicks) MakeButton(SceneObject parent, string name, Vector2 pos)
    {
        var o = UiFixture.ImageRect(parent, name, pos, new Vector2(200, 100));
        var b = o.AddComponent<Button>();
        var n = 0;
        b.Clicked += () => n++;
        return (o, () => n);
    }

    [Fact]
    public void ButtonClicksOnlyWhereAPersonCould()
    {
        using var f = new UiFixture();
        var (open, openClicks) = MakeButton(f.Canvas, "Open", new Vector2(0, 300));
        var (covered, coveredClicks) = MakeButton(f.Canvas, "Covered", new Vector2(0, -300));
        // Added after the button and larger than it (400 × 200 over 200 × 100), so it lies on top
        // and takes the tap aimed at the button's centre.
        UiFixture.ImageRect(f.Canvas, "Cover", new Vector2(0, -300), new Vector2(400, 200));
        f.Step();

        f.Ui.InjectTap(f.Ui.ScreenCenterOf(open)!.Value);
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(covered)!.Value);
        f.Settle();
        Assert.Equal(1, openClicks());
        Assert.Equal(0, coveredClicks());

        // Pressed on the button, released off it: no click.
        f.Ui.InjectPointerDown(f.Ui.ScreenCenterOf(open)!.Value);
        f.Ui.InjectPointerUp(f.ScreenOf(new Vector2(100, 100)));
        f.Settle();
        Assert.Equal(1, openClicks());

        // Not interactable: no click, and the disabled tint shows.
        var button = open.GetComponent<Button>()!;
        // Set after the button has proved that it can be clicked, so the count staying at 1 is
        // down to this flag.
        button.Interactable = false;
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(open)!.Value);
        f.Settle();
        Assert.Equal(1, openClicks());
        Assert.Equal(button.DisabledColor, open.GetComponent<Image>()!.StateTint);
    }

    [Fact]
    public void ClickWaitsForTheReleaseFrameAndPressTints()
    {
        using var f = new UiFixture();
        var (o, clicks) = MakeButton(f.Canvas, "B", Vector2.Zero);
        var b = o.GetComponent<Button>()!;
        b.Transition = ButtonTransition.ColorTint | ButtonTransition.Scale;
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(o)!.Value);
        // A tap is spread over two frames. This step handles the press, which tints and shrinks
        // the button; the next handles the release, which clicks and restores the scale. Settling
        // here instead would skip past the pressed state.
        f.Step();
        Assert.Equal(0, clicks());
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, o.GetComponent<Image>()!.StateTint);
        Assert.Equal(b.PressedScale, o.Transform.LocalScale.X, 4);
        f.Step();
        Assert.Equal(1, clicks());
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void HoverHighlightsUntilThePointerLeaves()
    {
        using var f = new UiFixture();
        var (o, clicks) = MakeButton(f.Canvas, "B", Vector2.Zero);
        var b = o.GetComponent<Button>()!;
        var image = o.GetComponent<Image>()!;
        f.Ui.InjectPointerMove(f.Ui.ScreenCenterOf(o)!.Value);
        f.Settle();
        Assert.Equal(b.HighlightedColor, image.StateTint);
        // A point well away from the button, so the pointer leaves it. No press was injected, so
        // the click count must stay at 0.
        f.Ui.InjectPointerMove(f.ScreenOf(new Vector2(540, 1800)));
        f.Settle();
        Assert.Equal(b.NormalColor, image.StateTint);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void ClickBubblesToTheNearestHandlerAbove()
    {
        using var f = new UiFixture();
        var (o, clicks) = MakeButton(f.Canvas, "B", Vector2.Zero);
        // The icon has an image but no click handler and covers the button's centre, so the tap
        // hits it first and has to travel up to its parent.
        var icon = UiFixture.ImageRect(o, "Icon", Vector2.Zero, new Vector2(50, 50));
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(icon)!.Value);
        f.Settle();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void ToggleFlipsAndReportsAndGroupKeepsOneOn()
    {
        using var f = new UiFixture();
        var group = f.Canvas.AddComponent<ToggleGroup>();
        var a = UiFixture.ImageRect(f.Canvas, "A", new Vector2(0, 200), new Vector2(100, 100)).AddComponent<Toggle>();
        var check = UiFixture.ImageRect(a.SceneObject, "Check", Vector2.Zero, new Vector2(40, 40)).GetComponent<Image>()!;
        // Keeps the check mark out of hit testing, so a tap on the centre lands on the toggle's
        // own image.
        check.RaycastTarget = false;
        a.Graphic = check;
        var b = UiFixture.ImageRect(f.Canvas, "B", new Vector2(0, -200), new Vector2(100, 100)).AddComponent<Toggle>();
        var changes = new List<string>();
        // Subscribed before the toggles join the group, so a change raised by joining would land
        // in the list and fail the comparison below.
        a.ValueChanged += v => changes.Add("A" + v);
        b.ValueChanged += v => changes.Add("B" + v);
        a.Group = group;
        b.Group = group;

        f.Ui.InjectTap(f.Ui.ScreenCenterOf(a.SceneObject)!.Value);
        f.Settle();
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(b.SceneObject)!.Value);
        f.Settle();
        Assert.False(a.IsOn);
        Assert.False(check.Enabled);
        // Without switch-off allowed, tapping the one that is on keeps it on.
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(b.SceneObject)!.Value);
        f.Settle();
        Assert.True(b.IsOn);
        // The sort is stable and only moves "BTrue" to the end, so the test leaves open whether
        // A's switch-off is reported before or after B's switch-on. Exactly three entries also
        // show that the second tap on B raised nothing.
        Assert.Equal(new[] { "ATrue", "AFalse", "BTrue" }, changes.OrderBy(c => c == "BTrue").ToArray());
        b.SetIsOnWithoutNotify(false);
        Assert.Equal(3, changes.Count);
    }

    /// <summary>
    /// Puts an item 400 units below the top of the scrolled content, anchored to its top centre so
    /// that it moves with it. It has an image to be hit but no button; a test that needs clicks
    /// adds one.
    /// </summary>
    private static (ScrollView view, LayoutRect content, SceneObject button) MakeList(UiFixture f)
    {
        var (view, content) = UiFixture.ScrollList(f.Canvas);
        var button = UiFixture.Rect(content, "Item", new Vector2(0, -400), new Vector2(600, 100), new Vector2(0.5f, 1));
        button.AddComponent<Image>();
        return (view, view.Content!, button);
    }

    [Fact]
    public void ScrollViewPositionFollowsDragAndWheel()
    {
        using var f = new UiFixture();
        var (view, content, item) = MakeList(f);
        var clicks = 0;
        item.AddComponent<Button>().Clicked += () => clicks++;
        f.Step();
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        // Drag up by 500 canvas units (250 screen pixels at scale 0.5) starting on a button: the list scrolls
        // a quarter of its 2000 hidden units, and the button is not clicked.
        var start = f.Ui.ScreenCenterOf(item)!.Value;
        f.Ui.InjectDrag(start, new Vector2(0, -250), 10);
        f.Settle();
        Assert.Equal(0.75f, view.VerticalNormalizedPosition, 2);
        Assert.Equal(0, clicks);

        // Two wheel notches down move 2 × 60 units further.
        f.Ui.InjectScroll(start, -2);
        f.Settle();
        Assert.Equal(0.75f - 120f / 2000f, view.VerticalNormalizedPosition, 2);

        // Setting the position moves the content; past the end it clamps.
        view.VerticalNormalizedPosition = 0;
        // Checked without a step in between: the setter moves the content at once, by all 2000
        // hidden units.
        Assert.Equal(2000, content.AnchoredY, 1);
        f.Ui.InjectScroll(start, -5);
        f.Settle();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void OverscrolledListSpringsBackAndInertiaCarriesOn()
    {
        using var f = new UiFixture();
        var (view, content, _) = MakeList(f);
        f.Step();
        // Pull down past the top: the content follows less than the pointer, then springs back to the top.
        f.Ui.InjectDrag(f.ScreenOf(new Vector2(540, 960)), new Vector2(0, 200), 5);
        f.Settle();
        // 200 pixels are 400 canvas units at scale 0.5. A value between -399 and -1 shows that the
        // content did follow, but by less than the full pull.
        Assert.InRange(content.AnchoredY, -399, -1);
        f.Step(60);
        Assert.Equal(0, content.AnchoredY, 1);

        view.Inertia = true;
        f.Ui.InjectDrag(f.ScreenOf(new Vector2(540, 960)), new Vector2(0, -200), 5);
        // These frames have to take in the five-step drag and its release. Otherwise the movement
        // measured next would come from the drag itself and not from inertia.
        f.Step(8);
        var afterRelease = content.AnchoredY;
        f.Step(10);
        Assert.True(content.AnchoredY > afterRelease + 1, $"inertia: {afterRelease} then {content.AnchoredY}");
    }
}
