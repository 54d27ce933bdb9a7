/*
 * Checks which pointer events objects receive for injected moves, drags and taps, how Escape reads
 * as the back key, and how a scroll bar and its list drive each other. Scene puts two images side
 * by side, each with a Recorder writing to one shared log, so the log holds the order of events
 * across both objects. Tests inject input, call Settle or Step to let it be processed, then
 * compare the log or the resulting values.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Input;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

public class PointerEventTests
{
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Must be set before the first event arrives, as Add uses it without a null check.
        /// </summary>
        public List<string>? Log;
        private void Add(string what) => Log!.Add(SceneObject.Name + " " + what);
        public void OnPointerDown(PointerEventData data) => Add("down");
        public void OnPointerUp(PointerEventData data) => Add("up");
        public void OnPointerClick(PointerEventData data) => Add("click");
        public void OnPointerEnter(PointerEventData data) => Add("enter");
        public void OnPointerExit(PointerEventData data) => Add("exit");
        public void OnBeginDrag(PointerEventData data) => Add("begin");
        public void OnDrag(PointerEventData data) => Add("drag");
        public void OnEndDrag(PointerEventData data) => Add("end");
    }

    /// <summary>
    /// Notes the key's state once a frame, so the list shows how many frames it stayed down.
    /// </summary>
    private sealed class BackKeyWatcher : Behaviour
    {
        public readonly List<bool> Frames = new();
        protected override void EveryFrame() => Frames.Add(MurmurManor.Engine.Input.Input.BackKeyDown);
    }

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. A covers x 90..390 and B x
    /// 690..990, with a gap between them; the step lays them out before any input.
    /// </summary>
    private static (UiFixture f, List<string> log, SceneObject a, SceneObject b) Scene()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var a = UiFixture.ImageRect(f.Canvas, "A", new Vector2(-300, 0), new Vector2(300, 300));
        a.AddComponent<Recorder>().Log = log;
        var b = UiFixture.ImageRect(f.Canvas, "B", new Vector2(300, 0), new Vector2(300, 300));
        b.AddComponent<Recorder>().Log = log;
        f.Step();
        return (f, log, a, b);
    }

    [Fact]
    public void HoverEntersAndExitsAsThePointerCrosses()
    {
        var (f, log, a, b) = Scene();
        using var _ = f;
        f.Ui.InjectPointerMove(f.Ui.ScreenCenterOf(a)!.Value);
        // A move within A must not log a second enter.
        f.Ui.InjectPointerMove(f.Ui.ScreenCenterOf(a)!.Value + new Vector2(5, 0));
        f.Ui.InjectPointerMove(f.Ui.ScreenCenterOf(b)!.Value);
        // Both images end at y 1110, so this point lies on neither and B gets its exit.
        f.Ui.InjectPointerMove(f.ScreenOf(new Vector2(540, 1800)));
        f.Settle();
        Assert.Equal(new[] { "A enter", "A exit", "B enter", "B exit" }, log);
    }

    [Fact]
    public void APressThatTravelsBecomesADragAndNoClick()
    {
        var (f, log, a, b) = Scene();
        using var _ = f;
        // From A's centre to B's centre, 300 screen pixels, in 6 steps.
        f.Ui.InjectDrag(f.Ui.ScreenCenterOf(a)!.Value, f.Ui.ScreenCenterOf(b)!.Value - f.Ui.ScreenCenterOf(a)!.Value, 6);
        f.Settle();
        // Hover events are left out because the pointer leaves A on the way; what remains is the
        // press and drag, which stay with A.
        var own = log.Where(l => l.StartsWith("A ") && l is not ("A enter" or "A exit")).ToList();
        Assert.Equal("A down", own[0]);
        Assert.Equal("A begin", own[1]);
        Assert.True(own.Count(l => l == "A drag") >= 5, string.Join(", ", own));
        // The release is reported before the end of the drag.
        Assert.Equal(new[] { "A up", "A end" }, own.TakeLast(2));
        Assert.DoesNotContain(log, l => l.EndsWith("click"));
        // B saw the pointer pass over it, nothing more.
        Assert.Equal(new[] { "B enter" }, log.Where(l => l.StartsWith("B ")));
    }

    [Fact]
    public void AJitterBelowTheThresholdIsStillAClick()
    {
        var (f, log, a, _) = Scene();
        using var __ = f;
        // About 2.2 screen pixels of travel, too little to begin a drag, so the release still
        // counts as a click.
        f.Ui.InjectDrag(f.Ui.ScreenCenterOf(a)!.Value, new Vector2(2, 1), 2);
        f.Settle();
        Assert.Equal(new[] { "A enter", "A down", "A up", "A click" }, log);
    }

    [Fact]
    public void EscapeIsTheBackKeyForOneFrame()
    {
        using var f = new UiFixture();
        var watcher = new SceneObject("Watcher").AddComponent<BackKeyWatcher>();
        f.Step();
        f.Ui.InjectKey("Escape");
        // The first recorded frame came before the key, so these two must read true and then
        // false.
        f.Step(2);
        Assert.Equal(new[] { false, true, false }, watcher.Frames);
    }

    [Fact]
    public void ScrollBarAndListFollowEachOther()
    {
        using var f = new UiFixture();
        var (view, _) = UiFixture.ScrollList(f.Canvas);
        var barObj = UiFixture.ImageRect(f.Canvas, "Bar", new Vector2(450, 0), new Vector2(40, 1000));
        var bar = barObj.AddComponent<ScrollBar>();
        var handle = UiFixture.ImageRect(barObj, "Handle", Vector2.Zero, Vector2.Zero);
        bar.Handle = handle.GetComponent<LayoutRect>();
        // The viewport shows 1000 of the content's 3000 units, which leaves 2000 to scroll.
        bar.Size = 1000f / 3000f;
        view.VerticalScrollbar = bar;
        f.Step();

        // Dragging the list moves the bar's value and its handle.
        f.Ui.InjectDrag(f.ScreenOf(new Vector2(540, 960)), new Vector2(0, -250), 10);
        f.Settle();
        Assert.Equal(0.75f, bar.Value, 2);
        Assert.Equal(0.75f * (1 - bar.Size), handle.GetComponent<LayoutRect>()!.AnchorMin.Y, 3);

        // Pressing the bar near its bottom takes the list to its end.
        f.Ui.InjectTap(f.ScreenOf(new Vector2(990, 960 - 490)));
        f.Settle();
        Assert.Equal(0f, bar.Value, 2);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 2);
        Assert.Equal(2000f, view.Content!.AnchoredY, 0);
    }
}
