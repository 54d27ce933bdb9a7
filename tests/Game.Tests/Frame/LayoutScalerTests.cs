/*
 * Checks how the UI scalers turn a virtual screen size into match weights, screen sides, a card
 * grid and box sizes. Each test builds a ScreenWorld, hangs boxes under a root canvas, adds the
 * scalers and steps the manual clock before it reads sizes. Timing matters: UIChangeScale sets
 * weights as it is created, the box scalers have done their work after one frame, and UISetUp lays
 * out the cards only later. The theory rows carry the expected numbers for their screen or parent
 * tag.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class LayoutScalerTests
{
    // Screen, weight set on the authored scalers, GetScreenHeight, GetScreenWidth, tablet layout.
    public static TheoryData<int, int, float, float, float, bool> Screens => new()
    {
        { 1080, 1920, 1f, 1920f, 1080f, false },
        { 1080, 2400, 0f, 2400f, 1080f, false },
        { 1080, 2340, 0f, 2340f, 1080f, false },
        { 1536, 2048, 1f, 1920f, 1440f, true },
        // A landscape window matches height: the reference column stands whole in the middle.
        { 1000, 600, 1f, 1920f, 3200f, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ScreensPickTheMatchWeightTheScreenSidesAndTheCardLayout(int w, int h, float weight, float screenHeight, float screenWidth, bool tablet)
    {
        using var s = new ScreenWorld(w, h);
        var root = s.Canvas("Root");
        // Canvas() leaves this weight at 0.5, a value no row expects, so reading 0 or 1 below
        // proves that UIChangeScale wrote it.
        var authored = root.GetComponent<CanvasScaler>()!;
        var holder = new SceneObject("Holder", root.Transform);
        // The scaler array has to be in place before the creation hook runs, because that hook
        // applies the weight; hence the detour through an inactive object.
        var change = AddInactive<UIChangeScale>(holder, c => c.canvasScalers = new[] { authored });
        Assert.Equal(weight, authored.MatchWidthOrHeight);
        Assert.Same(change, UIChangeScale.Instance);

        // Nothing authored: the children's scaler is found after the weights were set, so it keeps its own.
        var other = new SceneObject("Other", root.Transform);
        var found = new SceneObject("Inner", other.Transform).AddComponent<CanvasScaler>();
        found.MatchWidthOrHeight = 0.3f;
        // Added to an active object, so the hook runs inside this call and has to find the scaler
        // on the child by itself. A second UIChangeScale also must not take over Instance, which
        // is checked below.
        var finder = other.AddComponent<UIChangeScale>();
        Assert.Equal(new[] { found }, finder.canvasScalers);
        Assert.Equal(0.3f, found.MatchWidthOrHeight);
        Assert.Contains("Reset canvasScalers in UIChangeScale", s.Frame.Texts(LogLevel.Info));
        Assert.Same(change, UIChangeScale.Instance);

        var byHeight = Box(root, "H").AddComponent<UIObjectScaleByHeight>();
        var byWidth = Box(root, "W").AddComponent<UIObjectScaleByWidth>();
        // Matched by height, the width is w × 1920 / h: 1536 × 1920 / 2048 = 1440, and 1000 × 1920
        // / 600 = 3200. Matched by width, 1080 × 2400 keeps 1080 and yields the full 2400 as
        // height.
        Assert.Equal(screenHeight, byHeight.GetScreenHeight(), 1);
        Assert.Equal(screenWidth, byWidth.GetScreenWidth(), 1);

        var group = Box(root, "Answers", new Vector2(1000, 600));
        var grid = group.AddComponent<GridLayout>();
        var spectrum = Box(root, "Spectrum", new Vector2(800, 200)).GetComponent<LayoutRect>()!;
        // Starts at 45 degrees, so both outcomes, 0 on tablets and 90 on phones, show that UISetUp
        // turned the rectangle.
        spectrum.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var setUp = root.AddComponent<UISetUp>();
        setUp.answerGroup = grid;
        setUp.spectrumControllerRect = spectrum;
        // Three frames are too early for UISetUp: the ratio line must still be absent here and
        // present by 0.2 seconds. Moving the layout to the first frame would break this check.
        s.Frame.Step(3);
        Assert.DoesNotContain(s.Frame.Texts(LogLevel.Error), t => t.StartsWith("Ti le "));
        s.Frame.RunTo(0.2);
        Assert.Contains("Ti le " + (h / (float)w), s.Frame.Texts(LogLevel.Error));
        if (tablet)
        {
            // c = 1000 × 0.25 − 40 = 210; the gaps share what four cells leave.
            Assert.Equal(new Vector2(210, 210), grid.CellSize);
            // Four cells of 210 take 840 of the 1000 width; the 160 left over, split into five
            // gaps, makes 32.
            Assert.Equal(new Vector2(32, 230), grid.Spacing);
            Assert.Equal(GridConstraint.FixedRowCount, grid.Constraint);
            Assert.Equal(0f, spectrum.Transform.LocalEulerAngles.Z);
            Assert.Contains($"1 screen size {w} - {h}", s.Frame.Texts(LogLevel.Info));
        }
        else
        {
            Assert.Equal(new Vector2(230, 230), grid.CellSize);
            Assert.Equal(new Vector2(320, 30), grid.Spacing);
            Assert.Equal(GridConstraint.FixedColumnCount, grid.Constraint);
            Assert.Equal(90f, spectrum.Transform.LocalEulerAngles.Z);
        }
        // The count is 2 in both layouts, but it fixes rows on a tablet and columns on a phone.
        Assert.Equal(2, grid.ConstraintCount);
    }

    [Theory]
    [InlineData("BackgroundScreen", 2400f * 0.5f)]
    [InlineData("Background", 800f * 0.5f)]
    [InlineData("ItemSize", 300f * 0.5f)]
    [InlineData("Untagged", 100f)]
    public void HeightScalerTakesItsHeightFromItsParentsTagThenSizesItsChildren(string parentTag, float expectedHeight)
    {
        using var s = new ScreenWorld(1080, 2400);
        var root = s.Canvas();
        // Half the height of a 1000 × 1000 box from its anchors plus 300: rectangle height 800, size delta 300.
        var outer = Box(root, "Outer", new Vector2(1000, 1000));
        var parent = new SceneObject("Parent", outer.Transform) { Tag = parentTag };
        var pr = parent.AddComponent<LayoutRect>();
        pr.AnchorMin = new Vector2(0.5f, 0.25f);
        pr.AnchorMax = new Vector2(0.5f, 0.75f);
        pr.SizeDelta = new Vector2(600, 300);

        var scaled = Box(parent, "Scaled", new Vector2(300, 100));
        var byHeight = scaled.AddComponent<UIObjectScaleByHeight>();
        // Scale is set after the component exists but before the first step, which is when the
        // size has to come out right.
        byHeight.Scale = 0.5f;
        var wide = Box(scaled, "Wide", new Vector2(10, 10));
        wide.AddComponent<UIObjectScaleByWidth>().Scale = 0.5f;
        var tall = Box(scaled, "Tall", new Vector2(10, 10));
        tall.AddComponent<UIObjectScaleByHeight>().Scale = 0.25f;
        var plain = Box(scaled, "Plain", new Vector2(10, 10));
        s.Frame.Step(1);

        var rect = scaled.GetComponent<LayoutRect>()!;
        Assert.Equal(expectedHeight, rect.SizeDelta.Y, 1);
        Assert.Equal(300f, rect.SizeDelta.X);
        Assert.Equal(10f, plain.GetComponent<LayoutRect>()!.SizeDelta.Y);
        // The sizes of the children that carry scalers are stated only for parents whose tag makes
        // the box resize.
        if (parentTag == "Untagged") return;
        // The child takes half of the box's width, 300 × 0.5 = 150, and keeps its own height of
        // 10.
        Assert.Equal(new Vector2(150, 10), wide.GetComponent<LayoutRect>()!.SizeDelta);
        // The child's own scaler runs again before its first frame, under an untagged parent: it stays.
        Assert.Equal(new Vector2(10, expectedHeight * 0.25f), tall.GetComponent<LayoutRect>()!.SizeDelta);
    }

    [Theory]
    [InlineData("BackgroundScreen", 1440f * 0.5f, 100f)]
    [InlineData("Background", 600f * 0.5f, 100f)]
    [InlineData("ItemSize", 300f * 0.5f, 700f)]
    [InlineData("Other", 300f, 100f)]
    public void WidthScalerTakesItsWidthFromItsParentsTag(string parentTag, float expectedWidth, float expectedHeight)
    {
        using var s = new ScreenWorld(1536, 2048);
        var root = s.Canvas();
        var parent = Box(root, "Parent", new Vector2(600, 700), parentTag);
        var scaled = Box(parent, "Scaled", new Vector2(300, 100));
        scaled.AddComponent<UIObjectScaleByWidth>().Scale = 0.5f;
        var tall = Box(scaled, "Tall", new Vector2(10, 10));
        tall.AddComponent<UIObjectScaleByHeight>().Scale = 0.5f;
        s.Frame.Step(1);
        var rect = scaled.GetComponent<LayoutRect>()!;
        Assert.Equal(new Vector2(expectedWidth, expectedHeight), rect.SizeDelta);
        // The child is sized from the height the box ends up with: under ItemSize that is 700 ×
        // 0.5 = 350, not half of the authored 100.
        if (parentTag != "Other") Assert.Equal(expectedHeight * 0.5f, tall.GetComponent<LayoutRect>()!.SizeDelta.Y, 1);
    }

    private static SceneObject Box(SceneObject parent, string name, Vector2? size = null, string tag = "Untagged")
        => ScreenWorld.Box(parent, name, size ?? new Vector2(100, 100), tag);

    /// <summary>
    /// Adds a component while its object is inactive, so that the author callback can fill fields
    /// before activation runs the creation hook. The object is active again on return, with the
    /// hook already run.
    /// </summary>
    private static T AddInactive<T>(SceneObject o, Action<T> author) where T : Behaviour, new()
    {
        o.SetActive(false);
        var c = o.AddComponent<T>();
        author(c);
        o.SetActive(true);
        return c;
    }
}
