/*
 * Drives a small hand-built canvas in a real window on a private X display with a parsed script,
 * then checks what the interface reported and what was drawn. The test sets up the display, world,
 * window and UI, in that order, then adds the objects and the script runner before the host's loop
 * starts. While the loop runs, the probes and button handlers fill plain lists and a sum, and the
 * trace writer's events are collected alongside. After the loop ends, the assertions compare these
 * records with the script's lines and sample pixels from two screenshots, one at each window size.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;
using Raylib_cs;
using UiColor = MurmurManor.Engine.UI.Color;
using UiImage = MurmurManor.Engine.UI.Image;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Window;

/// <summary>Script lines against a small screen in a real window: taps, drags and keys go through the hit test and are traced with what they hit; a resized window rescales the canvas.</summary>
public partial class ScriptedInputWindowTests
{
    /// <summary>
    /// Calls the C library directly because .NET on Unix keeps its own copy of the environment:
    /// Environment.SetEnvironmentVariable would not reach native code that reads DISPLAY through
    /// getenv.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Fact]
    public void TapsDragsKeysAndScreenshotsActAsAPersonWould()
    {
        using var display = XvfbDisplay.Start();
        // Must come before the window opens, since the display is chosen then; the 1 replaces a
        // DISPLAY that is already set.
        SetEnv("DISPLAY", display.Name, 1);
        using var dir = new TempDir("mm-script-");
        var shot = Path.Combine(dir, "shot.png");
        var small = Path.Combine(dir, "small.png");
        var events = new List<TraceEvent>();
        var trace = new TraceWriter();
        trace.Emitted += e =>
        {
            lock (events) events.Add(e);
        };
        var settings = new Settings();
        settings.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), Settings = settings, Trace = trace, EchoLogToStderr = false });
        world.MakeCurrent();
        var host = new WindowHost(world, "script test");
        host.Open();
        var ui = UiSystem.Attach(world, window: true);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var clicks = new List<string>();
        Button(canvas, "Open", new Vector2(0, 600), clicks);
        // Covered spans y 125 to 275 and the cover created after it 50 to 350, so a tap on its
        // centre lands on the cover. Open, at 525 to 675, stays clear.
        Button(canvas, "Covered", new Vector2(0, 200), clicks);
        // A transparent cover that still takes hits: a person's click there reaches the cover.
        var cover = Rect(canvas, "Cover", new Vector2(0, 200), new Vector2(600, 300)).AddComponent<UiImage>();
        cover.Color = new UiColor(0, 0, 0, 0);
        var knob = Rect(canvas, "Knob", new Vector2(0, -400), new Vector2(200, 200));
        knob.AddComponent<UiImage>().Color = new UiColor(1, 0, 0, 1);
        var dragged = Vector2.Zero;
        knob.AddComponent<DragProbe>().Moved = d => dragged += d;
        var keys = new List<string>();
        new SceneObject("Keys").AddComponent<KeyProbe>().Seen = keys;

        var script = ScriptParser.Parse($"""
            wait 0.2
            tap Canvas/Open
            tap Canvas/Covered
            drag Canvas/Knob 300 -150
            key Escape
            screenshot {shot}
            set window.size 270x480
            wait 0.3
            screenshot {small}
            quit
            """, "input");
        var runner = new ScriptRunner(world, host, script, "input", new UiAutomation(world, ui, host), TextWriter.Null);
        // Teardown runs inside the loop, in the frame where the world has quit, and the UI goes
        // before the world it is attached to.
        host.AfterFrame += () =>
        {
            if (world.HasQuit)
            {
                ui.Dispose();
                world.Dispose();
            }
        };
        Assert.Equal(0, host.Run());
        Assert.Null(runner.Failure);

        // The exact list also proves that the tap on Covered clicked nothing.
        Assert.Equal(new[] { "Open" }, clicks);
        var taps = events.Where(e => e.Kind == "tap").ToList();
        Assert.Equal(2, taps.Count);
        Assert.Equal(("Canvas/Open", "Canvas/Open"), (taps[0].FieldText("path"), taps[0].FieldText("hit")));
        Assert.Equal(("Canvas/Covered", "Canvas/Cover"), (taps[1].FieldText("path"), taps[1].FieldText("hit")));
        var drag = events.Single(e => e.Kind == "drag");
        Assert.Equal("Canvas/Knob", drag.FieldText("hit"));
        // Canvas units, Y up: the knob was pulled 300 right and 150 down.
        Assert.Equal(300, dragged.X, 0);
        // Precision 0 rounds to whole units, so small errors from converting between pixels and
        // canvas units pass.
        Assert.Equal(-150, dragged.Y, 0);
        Assert.Equal("Escape", events.Single(e => e.Kind == "key").FieldText("name"));
        Assert.Equal(new[] { "Escape" }, keys);

        // The screenshot is the window as drawn: the red knob at its place in the 540 × 960 window.
        Assert.True(File.Exists(shot));
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, img.Width);
            // Half a pixel per unit: the knob's centre, 400 units below the middle, lies 200
            // pixels below row 480. The drag only reports movement, so the knob is still there.
            var c = Raylib.GetImageColor(img, 270, 480 + 200);
            Assert.True(c.R > 200 && c.G < 60, $"knob pixel ({c.R}, {c.G}, {c.B})");
        }
        finally { Raylib.UnloadImage(img); }
        // A resized window rescales the canvas: everything at half the size, in the same place relative to the window.
        img = Raylib.LoadImage(small);
        try
        {
            Assert.Equal((270, 480), (img.Width, img.Height));
            // Now a quarter pixel per unit: 240 + 400 / 4 = 340.
            var c = Raylib.GetImageColor(img, 135, 340);
            Assert.True(c.R > 200 && c.G < 60, $"knob pixel after the resize ({c.R}, {c.G}, {c.B})");
            // The 200-unit knob is now 50 pixels high, rows 315 to 365, so row 250 must not be
            // red; at the old scale's size and place this check and the one above could not both
            // hold.
            var off = Raylib.GetImageColor(img, 135, 250);
            Assert.True(off.R < 60, $"above the knob after the resize ({off.R}, {off.G}, {off.B})");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private sealed class DragProbe : Behaviour, Engine.Input.IDragHandler
    {
        public Action<Vector2>? Moved;
        public void OnDrag(Engine.Input.PointerEventData data) => Moved?.Invoke(data.CanvasDelta);
    }

    private sealed class KeyProbe : Behaviour
    {
        /// <summary>
        /// Must be set before a frame sees the key. One entry is added for each frame in which the
        /// key reads as down, so the test's single entry means the press lasted one frame.
        /// </summary>
        public List<string>? Seen;
        protected override void EveryFrame()
        {
            if (Engine.Input.Input.BackKeyDown) Seen!.Add("Escape");
        }
    }

    private static void Button(SceneObject parent, string name, Vector2 pos, List<string> clicks)
    {
        var o = Rect(parent, name, pos, new Vector2(400, 150));
        o.AddComponent<UiImage>().Color = new UiColor(0.2f, 0.4f, 0.9f, 1);
        o.AddComponent<Button>().Clicked += () => clicks.Add(name);
    }

    /// <summary>
    /// Position and size are in canvas units, with the position measured from the canvas's centre
    /// and Y up.
    /// </summary>
    private static SceneObject Rect(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }
}
