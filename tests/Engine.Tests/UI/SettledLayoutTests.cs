using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

/// <summary>
/// Layout is redone only when something it reads changed. These cases pin down that every such change is seen:
/// each starts from a settled layout with nothing at the probe point, changes one thing, and hit-tests at once.
/// </summary>
public class SettledLayoutTests
{
    // A 100 × 700 bar at the canvas centre (540, 960); the probe lies 300 units to its right.
    private static readonly Vector2 Probe = new(840, 960);

    private static SceneObject Bar(SceneObject canvas) => UiFixture.ImageRect(canvas, "Bar", Vector2.Zero, new Vector2(100, 700));

    public static TheoryData<string, Vector2, Func<SceneObject, UiSystem, Action>, string> Cases => new()
    {
        { "moved", Probe, (canvas, ui) => { var r = Bar(canvas).GetComponent<LayoutRect>()!; return () => r.AnchoredPosition = new Vector2(300, 0); }, "Bar" },
        { "widened", Probe, (canvas, ui) => { var r = Bar(canvas).GetComponent<LayoutRect>()!; return () => r.SizeDelta = new Vector2(700, 100); }, "Bar" },
        { "anchors stretched", Probe, (canvas, ui) => { var r = Bar(canvas).GetComponent<LayoutRect>()!; return () => { r.AnchorMin = new Vector2(0, 0.5f); r.AnchorMax = new Vector2(1, 0.5f); }; }, "Bar" },
        { "pivot moved", Probe, (canvas, ui) => { var r = Bar(canvas).GetComponent<LayoutRect>()!; return () => r.Pivot = new Vector2(-2.5f, 0.5f); }, "Bar" },
        { "scaled", Probe, (canvas, ui) => { var b = Bar(canvas); return () => b.Transform.LocalScale = new Vector3(7, 1, 1); }, "Bar" },
        { "turned", Probe, (canvas, ui) => { var r = Bar(canvas).GetComponent<LayoutRect>()!; return () => r.RotationZ = 90; }, "Bar" },
        { "moved under another parent", Probe, (canvas, ui) =>
            {
                var b = Bar(canvas);
                var holder = UiFixture.Rect(canvas, "Holder", new Vector2(300, 0), new Vector2(100, 100));
                return () => b.Transform.SetParent(holder.Transform);
            }, "Bar" },
        { "shown", Probe, (canvas, ui) => { var o = UiFixture.ImageRect(canvas, "Late", new Vector2(300, 0), new Vector2(50, 50)); o.SetActive(false); return () => o.SetActive(true); }, "Late" },
        { "created", Probe, (canvas, ui) => () => UiFixture.ImageRect(canvas, "New", new Vector2(300, 0), new Vector2(50, 50)), "New" },
        { "spacing of its group", Probe, (canvas, ui) =>
            {
                // A row 1000 wide (x 40..1040) placing two 100-unit children from its left edge.
                var row = UiFixture.Rect(canvas, "Row", Vector2.Zero, new Vector2(1000, 100));
                var layout = row.AddComponent<HorizontalLayout>();
                UiFixture.ImageRect(row, "A", Vector2.Zero, new Vector2(100, 100));
                UiFixture.ImageRect(row, "B", Vector2.Zero, new Vector2(100, 100));
                return () => layout.Spacing = 650;
            }, "B" },
        { "preferred width of a laid-out child", Probe, (canvas, ui) =>
            {
                var row = UiFixture.Rect(canvas, "Row", Vector2.Zero, new Vector2(1000, 100));
                row.AddComponent<HorizontalLayout>().ControlChildWidth = true;
                var a = UiFixture.ImageRect(row, "A", Vector2.Zero, new Vector2(100, 100));
                var element = a.AddComponent<LayoutElement>();
                element.PreferredWidth = 100;
                return () => element.PreferredWidth = 850;
            }, "A" },
        { "text of a fitted label", Probe, (canvas, ui) => { var l = FittedLabel(canvas, ""); return () => l.Text = "WWWWWWWWWWWW"; }, "Fill" },
        { "font size of a fitted label", Probe, (canvas, ui) => { var l = FittedLabel(canvas, "WWW"); return () => l.FontSize = 200; }, "Fill" },
        // Anchored 50 units in from the right edge: on a wider screen (canvas 1080 × 960) it comes down to y 480.
        { "screen resized", new Vector2(1030, 480), (canvas, ui) =>
            {
                var edge = UiFixture.Rect(canvas, "Edge", new Vector2(-50, 0), new Vector2(100, 100), new Vector2(1, 0.5f));
                edge.AddComponent<Image>();
                return () => ui.SetVirtualScreenSize(1080, 960);
            }, "Edge" },
    };

    // A label growing to its text's width from canvas x 540, with a picture over its whole rectangle.
    private static TextLabel FittedLabel(SceneObject canvas, string text)
    {
        var o = UiFixture.Rect(canvas, "Label", Vector2.Zero, new Vector2(0, 100), pivot: new Vector2(0, 0.5f));
        var label = o.AddComponent<TextLabel>();
        label.Wrap = false;
        label.Text = text;
        o.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        UiFixture.ImageRect(o, "Fill", Vector2.Zero, Vector2.Zero).GetComponent<LayoutRect>()!.StretchFull();
        return label;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChangeAfterSettledLayoutIsSeenAtOnce(string name, Vector2 probe, Func<SceneObject, UiSystem, Action> arrange, string expected)
    {
        using var f = new UiFixture();
        var change = arrange(f.Canvas, f.Ui);
        f.Step(2);
        Assert.True(f.Ui.HitTest(f.ScreenOf(probe)) == null, $"{name}: something at the probe before the change");
        change();
        Assert.True(expected == f.Ui.HitTest(f.ScreenOf(probe))?.Name, $"{name}: expected {expected}, hit {f.Ui.HitTest(f.ScreenOf(probe))?.Name ?? "nothing"}");
    }

    [Fact]
    public void SettledLayoutIsNotRedoneByFramesOrHitTests()
    {
        using var f = new UiFixture();
        var row = UiFixture.Rect(f.Canvas, "Row", Vector2.Zero, new Vector2(1000, 100));
        row.AddComponent<HorizontalLayout>().Spacing = 20;
        for (var i = 0; i < 5; i++) UiFixture.ImageRect(row, "C" + i, Vector2.Zero, new Vector2(100, 100));
        f.Step(2);
        var runs = f.Ui.LayoutRuns;
        f.Step(3);
        f.Ui.HitTest(f.ScreenOf(Probe));
        Assert.Equal(runs, f.Ui.LayoutRuns);

        // One change: one run in the next hit test, none in the frame after it.
        row.GetComponent<LayoutRect>()!.AnchoredY = 50;
        f.Ui.HitTest(f.ScreenOf(Probe));
        f.Step();
        Assert.Equal(runs + 1, f.Ui.LayoutRuns);
    }

    [Fact]
    public void WheelTurnOverAListLaysOutOnceAFrame()
    {
        using var f = new UiFixture();
        var (_, content) = UiFixture.ScrollList(f.Canvas);
        for (var i = 0; i < 20; i++) UiFixture.ImageRect(content, "Row" + i, new Vector2(0, -75 - 150 * i), new Vector2(600, 100));
        f.Step(2);
        var runs = f.Ui.LayoutRuns;
        // The pointer's move and the wheel each hit-test before the content moves; the frame's layout then runs once.
        f.Ui.InjectScroll(f.ScreenOf(new Vector2(540, 960)), -3);
        f.Step();
        Assert.Equal(runs + 1, f.Ui.LayoutRuns);
        Assert.Equal(180, content.GetComponent<LayoutRect>()!.AnchoredY, 1);
    }
}
