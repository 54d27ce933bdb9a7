/*
 * Opens a real window on a virtual X display and sends it synthetic mouse and key events over a
 * second X connection. The events pass through the X server to Raylib, and world.Step turns them
 * into handler calls on a Probe component, which logs each one by name. Delivery is asynchronous,
 * so the test alternates between sending, flushing and running frames until the expected name
 * appears. The stages share one pointer and one log, so their order matters: outside the target,
 * enter, click, drag, wheel, then keys.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Input;
using MurmurManor.Engine.Tests.Rendering;
using MurmurManor.Engine.UI;
using Raylib_cs;
using UiImage = MurmurManor.Engine.UI.Image;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Engine.Tests.Input;

/// <summary>
/// The real mouse and keyboard of a window, driven through the X server's test extension: the pointer
/// reaches the canvases as a touch, the wheel scrolls, Esc is the back key, other keys go by the names scripts use;
/// a key pressed and released within one frame still counts.
/// </summary>
public partial class RealMouseTests
{
    /// <summary>
    /// A null name makes Xlib take the display from the DISPLAY environment variable.
    /// </summary>
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Xlib buffers requests on the client side; without a flush a fake event may not leave this
    /// process while frames run.
    /// </summary>
    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int XFlush(IntPtr display);

    /// <summary>
    /// Keycodes depend on the server's keyboard map, so they are looked up from the fixed keysyms.
    /// </summary>
    [LibraryImport("libX11.so.6", EntryPoint = "XKeysymToKeycode")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    /// <summary>
    /// Coordinates are relative to the root window, so callers add the window's position; screen -1
    /// means the one the pointer is on.
    /// </summary>
    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeMotionEvent")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeButtonEvent")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeKeyEvent")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    private const nuint EscapeKeysym = 0xff1b;
    private const nuint SpaceKeysym = 0x20;

    /// <summary>
    /// Logs pointer events as they arrive and polls the keys once a frame. Drag movement is summed
    /// in Dragged instead of logged, so its total can be checked whatever number of events it came
    /// in.
    /// </summary>
    private sealed class Probe : Behaviour, IPointerEnterHandler, IPointerClickHandler, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public Vector2 Dragged;
        public void OnBeginDrag(PointerEventData data) => Seen.Add("begin drag");
        public void OnDrag(PointerEventData data) => Dragged += data.CanvasDelta;
        public void OnEndDrag(PointerEventData data) => Seen.Add("end drag");
        public void OnPointerEnter(PointerEventData data) => Seen.Add("enter");
        public void OnPointerClick(PointerEventData data) => Seen.Add("click");
        public void OnScroll(PointerEventData data) => Seen.Add(data.ScrollDelta > 0 ? "wheel up" : "wheel down");
        protected override void EveryFrame()
        {
            if (MurmurManor.Engine.Input.Input.BackKeyDown) Seen.Add("back");
            if (MurmurManor.Engine.Input.Input.KeyDown("Space")) Seen.Add("space");
        }
    }

    [Fact]
    public void MouseAndKeysReachTheCanvasAsTouchesWheelAndBack()
    {
        // The display has to exist before InitWindow and XOpenDisplay, as both connect to it.
        using var xvfb = XvfbDisplay.Start(setDisplay: true);
        using var dir = new TempDir("mm-mouse-");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "mouse test");
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        var x = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            var settings = new Settings();
            settings.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            using var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings });
            world.MakeCurrent();
            var ui = UiSystem.Attach(world, window: true);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            // A 400 × 400 target in the middle of the canvas: window pixels 170..370 × 380..580.
            var target = new SceneObject("Target", canvas.Transform);
            target.AddComponent<LayoutRect>().SizeDelta = new Vector2(400, 400);
            target.AddComponent<UiImage>();
            var probe = target.AddComponent<Probe>();

            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // Each frame advances the world by a sixtieth of a second, however long it really
                // took.
                world.Step(1 / 60.0);
                Raylib.EndDrawing();
            }
            // The X server delivers asynchronously: run frames until the event shows or a second passes.
            void Until(string seen)
            {
                // Sends what is still buffered, then runs frames for up to two seconds of real
                // time. A name already in Seen passes at once, so each name waited for must be new
                // since the last Clear.
                XFlush(x);
                var clock = Stopwatch.StartNew();
                while (!probe.Seen.Contains(seen) && clock.Elapsed.TotalSeconds < 2)
                {
                    Frame();
                    #pragma warning disable RS0030 // gives the X server time to deliver the pointer event
                    Thread.Sleep(5);
                    #pragma warning restore RS0030
                }
                Assert.True(probe.Seen.Contains(seen), $"{seen}: saw {string.Join(", ", probe.Seen)}");
            }

            Frame();
            var at = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(x, -1, (int)at.X + 100, (int)at.Y + 100, 0);
            XFlush(x);
            // The X pointer starts in the middle of the screen, over the target; out of it, nothing more arrives.
            for (var i = 0; i < 10; i++) Frame();
            // Drops the enter logged from the pointer's starting place, so the later wait for
            // "enter" needs a fresh one.
            probe.Seen.Clear();
            for (var i = 0; i < 5; i++) Frame();
            Assert.Empty(probe.Seen);

            // Window pixel (270, 480) is the centre of the target.
            XTestFakeMotionEvent(x, -1, (int)at.X + 270, (int)at.Y + 480, 0);
            Until("enter");
            XTestFakeButtonEvent(x, 1, 1, 0);
            XFlush(x);
            // The button stays down for these frames: a press alone must not count as a click.
            for (var i = 0; i < 3; i++) Frame();
            Assert.DoesNotContain("click", probe.Seen);
            XTestFakeButtonEvent(x, 1, 0, 0);
            Until("click");
            // Held and moved 60 pixels right and 40 up, in steps: a drag.
            XTestFakeButtonEvent(x, 1, 1, 0);
            XFlush(x);
            for (var i = 0; i < 3; i++) Frame();
            for (var step = 1; step <= 6; step++)
            {
                // The sixth step ends at 10 × 6 = 60 pixels right and (int)(6.67 × 6) = 40 pixels
                // up, where screen Y shrinks.
                XTestFakeMotionEvent(x, -1, (int)at.X + 270 + 10 * step, (int)at.Y + 480 - (int)(6.67f * step), 0);
                XFlush(x);
                for (var i = 0; i < 2; i++) Frame();
            }
            Until("begin drag");
            XTestFakeButtonEvent(x, 1, 0, 0);
            Until("end drag");
            // Canvas units are twice the pixels, Y up.
            Assert.InRange(probe.Dragged.X, 100, 140);
            Assert.InRange(probe.Dragged.Y, 60, 100);
            // Back to the centre, so the wheel turns over the target.
            XTestFakeMotionEvent(x, -1, (int)at.X + 270, (int)at.Y + 480, 0);
            XFlush(x);
            for (var i = 0; i < 3; i++) Frame();
            // Buttons 4 and 5 are the wheel's notches up and down.
            XTestFakeButtonEvent(x, 4, 1, 0);
            XTestFakeButtonEvent(x, 4, 0, 0);
            Until("wheel up");
            XTestFakeButtonEvent(x, 5, 1, 0);
            XTestFakeButtonEvent(x, 5, 0, 0);
            Until("wheel down");
            var esc = XKeysymToKeycode(x, EscapeKeysym);
            // Press and release go out together, so both may land within a single frame.
            XTestFakeKeyEvent(x, esc, 1, 0);
            XTestFakeKeyEvent(x, esc, 0, 0);
            Until("back");
            var space = XKeysymToKeycode(x, SpaceKeysym);
            XTestFakeKeyEvent(x, space, 1, 0);
            XTestFakeKeyEvent(x, space, 0, 0);
            Until("space");
            // Frames kept running while waiting for "space", so this also shows that one press of
            // Esc reports back in one frame only.
            Assert.Single(probe.Seen, s => s == "back");
            // Esc did not close the window: it is the back key, not quit.
            Assert.False(Raylib.WindowShouldClose());
            ui.Dispose();
        }
        finally
        {
            // By now the world has been disposed, as its using ends with the try block, so it goes
            // while the window is still open.
            XCloseDisplay(x);
            Raylib.CloseWindow();
        }
    }
}
