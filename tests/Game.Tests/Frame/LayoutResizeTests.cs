/*
 * Resizes the virtual screen while the world runs and checks that canvas weights and the height
 * and width adapters follow. The first test walks one set of objects through the sizes in Steps,
 * so a value left over from the previous size would show. The second covers an adapter that is
 * hidden during a resize and a rule whose owner has been destroyed. Author fills in a component's
 * fields before it wakes, and Size reads the resulting dimensions.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

/// <summary>The aspect adapters follow a window that changes shape while the game runs.</summary>
public class LayoutResizeTests
{
    // From the default window through a 9:20 phone, a 3:4 tablet and a landscape window: weight, screen height and width.
    private static readonly (int W, int H, float Weight, float Height, float Width)[] Steps =
    [
        (540, 960, 1f, 1920f, 1080f),
        (450, 1000, 0f, 2400f, 1080f),
        (1536, 2048, 1f, 1920f, 1440f),
        (1000, 600, 1f, 1920f, 3200f),
        (1080, 2520, 0f, 2520f, 1080f),
    ];

    [Fact]
    public void EveryResizeRunsTheRulesAgainAsAFreshStartAtThatSizeWould()
    {
        // Starts at the first size in the table. With weight 1 the height is 1920 and the width
        // follows: 1536 × 2048 gives 1920 × 1536 / 2048 = 1440. With weight 0 the width is 1080:
        // 450 × 1000 gives a height of 1080 × 1000 / 450 = 2400.
        using var s = new ScreenWorld(Steps[0].W, Steps[0].H);
        var root = s.Canvas("Root");
        var authored = root.GetComponent<CanvasScaler>()!;
        // The scaler is handed over explicitly, which puts its weight under the rule's control.
        Author<UIChangeScale>(new SceneObject("Holder", root.Transform), c => c.canvasScalers = new[] { authored });
        // Found rather than authored: left at its own weight at start, so at every resize too.
        var other = new SceneObject("Other", root.Transform);
        var found = new SceneObject("Inner", other.Transform).AddComponent<CanvasScaler>();
        found.MatchWidthOrHeight = 0.3f;
        other.AddComponent<UIChangeScale>();

        var screen = ScreenWorld.Box(root, "Screen", new Vector2(100, 100), nameof(ScaleTag.BackgroundScreen));
        var tall = ScreenWorld.Box(screen, "Tall", new Vector2(100, 100));
        tall.AddComponent<UIObjectScaleByHeight>().Scale = 0.5f;
        // Under the height scaler: its width comes from the walk over the children.
        var inner = ScreenWorld.Box(tall, "Inner", new Vector2(10, 10));
        inner.AddComponent<UIObjectScaleByWidth>().Scale = 0.5f;
        var wide = ScreenWorld.Box(screen, "Wide", new Vector2(100, 100));
        wide.AddComponent<UIObjectScaleByWidth>().Scale = 0.25f;
        s.Frame.Step(2);

        foreach (var (w, h, weight, height, width) in Steps)
        {
            s.Ui.SetVirtualScreenSize(w, h);
            // One frame has to be enough for the adapters to follow a resize.
            s.Frame.Step(1);
            var at = $"{w}x{h}";
            Assert.True(weight == authored.MatchWidthOrHeight, $"{at}: weight {authored.MatchWidthOrHeight}");
            Assert.Equal(0.3f, found.MatchWidthOrHeight);
            Assert.True(Math.Abs(height * 0.5f - Size(tall).Y) < 0.5f, $"{at}: height {Size(tall).Y}");
            // Half of its parent's width of 100, which no resize changes, so 50 is expected at
            // each size.
            Assert.True(Math.Abs(50f - Size(inner).X) < 0.5f, $"{at}: inner width {Size(inner).X}");
            // A quarter of the screen's width: 270 at 1080 and 800 at 3200.
            Assert.True(Math.Abs(width * 0.25f - Size(wide).X) < 0.5f, $"{at}: width {Size(wide).X}");
        }
    }

    [Fact]
    public void AHiddenAdapterCatchesUpWhenShownAndADestroyedRuleNoLongerActs()
    {
        using var s = new ScreenWorld(1080, 1920);
        var root = s.Canvas("Root");
        var screen = ScreenWorld.Box(root, "Screen", new Vector2(100, 100), nameof(ScaleTag.BackgroundScreen));
        var hidden = ScreenWorld.Box(screen, "Hidden", new Vector2(100, 100));
        hidden.AddComponent<UIObjectScaleByHeight>();
        var scaler = root.GetComponent<CanvasScaler>()!;
        var change = Author<UIChangeScale>(new SceneObject("Holder", root.Transform), c => c.canvasScalers = new[] { scaler });
        s.Frame.Step(2);
        Assert.Equal(1920f, Size(hidden).Y, 1);

        // Hiding and destroying both come before the resize, so neither object can react to it.
        hidden.SetActive(false);
        SceneObject.DestroyImmediate(change.SceneObject);
        s.Ui.SetVirtualScreenSize(1080, 2400);
        s.Frame.Step(1);
        // Hidden, it missed the resize and keeps the height of the old one.
        Assert.Equal(1920f, hidden.GetComponent<LayoutRect>()!.SizeDelta.Y, 1);
        // The rule's owner is gone: its scaler keeps the weight it had.
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        hidden.SetActive(true);
        // No frame runs in between, so activation itself has to bring the height up to date.
        Assert.Equal(2400f, hidden.GetComponent<LayoutRect>()!.SizeDelta.Y, 1);
    }

    private static Vector2 Size(SceneObject o) => o.GetComponent<LayoutRect>()!.SizeDelta;

    /// <summary>
    /// Adds the component while its object is inactive, so its start-up code sees the authored
    /// fields and not the defaults. The object is active on return.
    /// </summary>
    private static T Author<T>(SceneObject o, Action<T> author) where T : Behaviour, new()
    {
        o.SetActive(false);
        var c = o.AddComponent<T>();
        author(c);
        o.SetActive(true);
        return c;
    }
}
