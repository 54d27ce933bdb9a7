/*
 * Puts a large sprite, a small sprite and a run-time render texture on one canvas in a real
 * window, then follows what stays on the GPU while they are hidden and after they are shown again.
 * Two counters tell the story: the texture library answers for sprites by name, and the renderer's
 * UploadCount for the run-time picture. Idle time is simulated, as the test hands each world step
 * its seconds, while loading is awaited in wall time. A screenshot at the end proves that the
 * large sprite is really drawn, not just loaded.
 */
using System.Diagnostics;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using Raylib_cs;
using MurmurManor.Tests.Shared;
using UiImage = MurmurManor.Engine.UI.Image;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>What is no longer drawn leaves the GPU, and comes back when it is drawn again, in a real window.</summary>
public class IdleTextureWindowTests
{
    [Fact]
    public void Pictures_not_drawn_leave_the_gpu_after_their_idle_time_and_come_back_when_shown()
    {
        // Started before InitWindow, which needs a display to open on. Being declared outside the
        // try, it and the folder are disposed after the finally has closed the window.
        using var display = XvfbDisplay.Start(setDisplay: true);
        using var dir = new TempDir("mm-idle-");
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "images"));
        // A picture of more than the upload budget, and a card-sized one below it.
        Export(Path.Combine(content, "images", "big.png"), 1024, 1024, new Raylib_cs.Color(255, 0, 0, 255));
        Export(Path.Combine(content, "images", "small.png"), 64, 64, new Raylib_cs.Color(0, 0, 255, 255));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "idle test");
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        try
        {
            var settings = new Settings();
            settings.Set("content.dir", content);
            // Declared inside the try, so it is disposed before CloseWindow takes the graphics
            // context away.
            using var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings });
            world.MakeCurrent();
            var ui = UiSystem.Attach(world, window: true);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            // The common parent of all three pictures, so one SetActive call hides or shows them
            // together.
            var shown = Rect(canvas, "Shown", new Vector2(0, 0), new Vector2(1080, 1920));
            var big = Rect(shown, "Big", new Vector2(-270, 480), new Vector2(400, 400));
            big.AddComponent<UiImage>().Sprite = "images/big.png";
            Rect(shown, "Small", new Vector2(270, 480), new Vector2(400, 400)).AddComponent<UiImage>().Sprite = "images/small.png";
            var frame = new RenderTexture(32, 32);
            var raw = Rect(shown, "Raw", new Vector2(0, -480), new Vector2(400, 400)).AddComponent<RawImage>();
            raw.Texture = frame;
            var renderer = ui.Renderer!;

            void Frame(double seconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                world.Step(seconds);
                Raylib.EndDrawing();
            }
            void UntilOnGpu()
            {
                // The number of frames a load takes is not fixed, so the limit is ten real
                // seconds. Running out does not throw here; the assertions after the call fail
                // instead.
                var wall = Stopwatch.StartNew();
                while (!(ui.Textures.IsOnGpu("images/big.png") && ui.Textures.IsOnGpu("images/small.png")) && wall.Elapsed.TotalSeconds < 10) Frame(1 / 60.0);
                Frame(1 / 60.0);
            }

            UntilOnGpu();
            // Both sprites are on the GPU by now and the count is still 1, so it covers the render
            // texture alone.
            Assert.Equal(1, renderer.UploadCount);

            // Hidden: the run-time picture goes after 2 s; the large sprite stays while an image still names it, as a
            // hidden screen's background does, and goes once none does; the small one stays.
            shown.SetActive(false);
            var image = big.GetComponent<UiImage>()!;
            // Hidden time adds up over the steps: 1.5 s keeps the upload, 3 s is past the 2 s
            // limit, and 11 s still keeps the big sprite because the image names it. Clearing the
            // name lets it go within the last 1.5 s.
            var steps = new (double Seconds, string? Sprite, int Uploads, bool Big)[]
            {
                (1.5, "images/big.png", 1, true), (1.5, "images/big.png", 0, true), (8, "images/big.png", 0, true), (1.5, null, 0, false),
            };
            foreach (var (seconds, sprite, uploads, onGpu) in steps)
            {
                image.Sprite = sprite;
                Frame(seconds);
                // Checks are made after one more whole frame. It adds only 1/60 s, so the first
                // case stays near 1.52 s, below the limit.
                Frame(1 / 60.0);
                Assert.Equal(uploads, renderer.UploadCount);
                Assert.Equal(onGpu, ui.Textures.IsOnGpu("images/big.png"));
                Assert.True(ui.Textures.IsOnGpu("images/small.png"), "a small sprite stays");
            }
            // Losing the GPU copy must not release the texture object itself, or it could not be
            // uploaded again below.
            Assert.False(frame.IsReleased);

            // Shown again: everything is drawn as before.
            image.Sprite = "images/big.png";
            shown.SetActive(true);
            UntilOnGpu();
            Assert.Equal(1, renderer.UploadCount);
            var shot = Path.Combine(dir, "shot.png");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The request comes before the step that draws, and the file is read only after
            // EndDrawing.
            ui.SaveScreenshot(shot);
            world.Step(1 / 60.0);
            Raylib.EndDrawing();
            var img = Raylib.LoadImage(shot);
            try
            {
                // The big picture's centre: canvas (270, 1440) → screen (135, 240).
                var c = Raylib.GetImageColor(img, 135, 240);
                Assert.True(c.R > 200 && c.G < 60 && c.B < 60, $"the big picture is drawn again: ({c.R}, {c.G}, {c.B})");
            }
            finally { Raylib.UnloadImage(img); }
            ui.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Works on images in main memory, so it can run before the window exists.
    /// </summary>
    private static void Export(string path, int w, int h, Raylib_cs.Color color)
    {
        var img = Raylib.GenImageColor(w, h, color);
        Assert.True(Raylib.ExportImage(img, path));
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Positions count from the parent's centre with y upwards: (-270, 480) on a 1080 × 1920 canvas
    /// is x 270 and 480 from the top, which at half scale is pixel (135, 240).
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
