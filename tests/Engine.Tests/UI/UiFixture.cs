/*
 * Builds a UI world for tests that has no window and moves on only when it is stepped. The
 * constructor sets up settings, tracing, world, UI system and canvas in that order, since each
 * step relies on earlier ones. Tests then add rectangles under Canvas with the static helpers,
 * step frames, and look at Trace and Errors for what happened. Each fixture has a temporary folder
 * of its own, which Dispose releases after the world.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

/// <summary>A headless world with the UI attached and one full-screen canvas scaled from 1080 × 1920.</summary>
internal sealed class UiFixture : IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public readonly TempDir Dir = new("mm-ui-");
    public readonly World World;
    public readonly UiSystem Ui;
    public readonly SceneObject Canvas;
    /// <summary>
    /// Also serves as its own lock: the handler adds under lock (Trace), so a reader that runs
    /// while other threads emit has to take it as well.
    /// </summary>
    public readonly List<TraceEvent> Trace = new();
    public readonly List<string> Errors = new();

    public UiFixture(int width = 540, int height = 960, float match = 0f)
    {
        Directory.CreateDirectory(Path.Combine(Dir, "content", "fonts"));
        var settings = new Settings();
        settings.Set("content.dir", Path.Combine(Dir, "content"));
        settings.Set("ui.font_fallback", FontPath);
        var trace = new TraceWriter();
        // Subscribed before the world is made, so events from its construction are recorded. The
        // error handler below is added afterwards, so Errors starts with what is logged once the
        // world is current.
        trace.Emitted += e =>
        {
            lock (Trace) Trace.Add(e);
        };
        World = new World(new WorldOptions { DataDir = Path.Combine(Dir, "data"), ManualClock = true, Settings = settings, Trace = trace });
        World.MakeCurrent();
        trace.Emitted += e =>
        {
            if (e.Kind == "log" && e.Fields.Any(f => f.Key == "level" && (string?)f.Value == "error"))
                Errors.Add((string)e.Fields.First(f => f.Key == "text").Value!);
        };
        Ui = UiSystem.Attach(World, window: false);
        Ui.SetVirtualScreenSize(width, height);
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
        // At 540 × 960 both axes give a scale of 0.5 (540 / 1080 and 960 / 1920), so match has an
        // effect only for screens of another shape.
        Canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1 / 60.0);
    }

    /// <summary>Steps until the injected input has played out, then one more frame.</summary>
    public void Settle()
    {
        // Stops after 200 frames, about 3.3 s of world time, even if input is still pending.
        for (var i = 0; i < 200 && Ui.HasPendingInput; i++) Step();
        Step();
    }

    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchoredPos, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // With only anchorMin given, both anchors share one point and SizeDelta is the plain size.
        r.AnchorMax = anchorMax ?? r.AnchorMin;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = anchoredPos;
        r.SizeDelta = size;
        return o;
    }

    public static SceneObject ImageRect(SceneObject parent, string name, Vector2 anchoredPos, Vector2 size)
    {
        var o = Rect(parent, name, anchoredPos, size);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// A masked 800 × 1000 list at the canvas centre (its viewport y 460..1460) over 3000 units of content anchored
    /// at its top, without inertia; the content starts empty.
    /// </summary>
    public static (ScrollView View, SceneObject Content) ScrollList(SceneObject parent)
    {
        var viewObj = ImageRect(parent, "List", Vector2.Zero, new Vector2(800, 1000));
        viewObj.AddComponent<Mask>();
        var view = viewObj.AddComponent<ScrollView>();
        view.Inertia = false;
        // Anchored across the viewport's top edge, so a width of 0 means the full 800. The pivot
        // at the top puts the content's top on the viewport's, leaving 3000 - 1000 = 2000 units to
        // scroll.
        var content = Rect(viewObj, "Content", Vector2.Zero, new Vector2(0, 3000), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        view.Content = content.GetComponent<LayoutRect>();
        return (view, content);
    }

    /// <summary>Screen point of a canvas position (canvas units, Y up) on this fixture's screen.</summary>
    public Vector2 ScreenOf(Vector2 canvas) => Ui.CanvasToScreen(canvas, Canvas.GetComponent<Canvas>()!.ScaleFactor);

    public static void Ref(UiFixture f, Vector2 actual, Vector2 expected) => LayoutMathTests.Near(expected, actual, "screen point");

    public void Dispose()
    {
        // The world goes first because its data folder lies inside Dir.
        World.Dispose();
        Dir.Dispose();
    }
}
