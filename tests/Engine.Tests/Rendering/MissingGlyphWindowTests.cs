/*
 * Draws one label with characters its font lacks in a real window and checks the shape of the
 * result by scanning screenshot pixels. For each text a frame is drawn, a screenshot is requested
 * and taken with the next frame, and the lit area's bounds are found. Counting lit stretches along
 * one row and one column then tells a hollow box from a solid one, and one box from two. The scans
 * search the whole image, so the label must be the only thing drawn.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>Characters the font's atlas lacks are drawn as hollow boxes, one per character, never as nothing or as two.</summary>
public class MissingGlyphWindowTests
{
    [Fact]
    public void EachCharacterTheFontLacksIsOneHollowBox()
    {
        using var display = XvfbDisplay.Start(setDisplay: true);
        var dir = Path.Combine(Path.GetTempPath(), "mm-notdef-" + Guid.NewGuid().ToString("N"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "missing glyph test");
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        try
        {
            var settings = new Settings();
            // The test puts no font in the content folder, so the label depends on this fallback
            // file being installed.
            settings.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            settings.Set("content.dir", Path.Combine(dir, "content"));
            using var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings });
            world.MakeCurrent();
            var ui = UiSystem.Attach(world, window: true);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            var o = new SceneObject("Label", canvas.Transform);
            o.AddComponent<LayoutRect>().SizeDelta = new Vector2(1000, 300);
            var label = o.AddComponent<TextLabel>();
            label.FontSize = 120;
            // Both boxes must stand on one line, because a single row of pixels is scanned to
            // count them.
            label.Wrap = false;
            label.Alignment = TextAlignment.MiddleCenter;

            // text, boxes expected: a Hebrew letter, a ghost outside the BMP (a surrogate pair), and both after a letter the font has.
            foreach (var (text, boxes) in new[] { ("\u05E9", 1), ("\U0001F47B", 1), ("\U0001F47B\u05E9", 2) })
            {
                label.Text = text;
                // Length counts UTF-16 units, so the ghost alone has length 2 and the three files
                // are notdef1-1, notdef2-1 and notdef3-2, with no name used twice.
                var shot = Path.Combine(dir, $"notdef{text.Length}-{boxes}.png");
                // Lets the new text be drawn once before the frame that is captured.
                Frame(world);
                ui.SaveScreenshot(shot);
                Frame(world);
                var img = Raylib.LoadImage(shot);
                try
                {
                    Assert.True(Bounds(img, out var x0, out var y0, out var x1, out var y1), $"'{text}' drew something");
                    var midY = (y0 + y1) / 2;
                    // Across the middle: two lit edges per box, dark inside each.
                    Assert.Equal(2 * boxes, Runs(img, x0, x1, midY));
                    // The font is 60 px high at this scale, so a dot or a dash fails here.
                    Assert.True(y1 - y0 > 20, $"'{text}': a box of height {y1 - y0}");
                    // Down the middle of the first box: lit at its top and bottom edges only.
                    var firstMidX = x0 + (x1 - x0) / (2 * boxes);
                    Assert.Equal(2, RunsDown(img, firstMidX, y0, y1));
                }
                finally
                {
                    Raylib.UnloadImage(img);
                }
            }
            ui.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
            // Cleanup is best effort: an IOException, which includes a missing folder, does not
            // fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Red alone is enough on a black background; the half-way threshold decides which blurred edge
    /// pixels count.
    /// </summary>
    private static bool Lit(Image img, int x, int y) => Raylib.GetImageColor(img, x, y).R > 128;

    /// <summary>
    /// Finds the smallest rectangle around the lit pixels, edges included. The start values are
    /// inside out, so if nothing is lit x1 stays -1, the result is false and the bounds are
    /// meaningless.
    /// </summary>
    private static bool Bounds(Image img, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = int.MaxValue;
        x1 = y1 = -1;
        for (var y = 0; y < img.Height; y++)
        for (var x = 0; x < img.Width; x++)
        {
            if (!Lit(img, x, y)) continue;
            x0 = Math.Min(x0, x);
            y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x);
            y1 = Math.Max(y1, y);
        }
        return x1 >= 0;
    }

    /// <summary>
    /// Counts changes from dark to lit, both ends included. A pixel lit at x0 starts a run, so lit,
    /// lit, dark, lit counts as 2.
    /// </summary>
    private static int Runs(Image img, int x0, int x1, int y)
    {
        var runs = 0;
        var inside = false;
        for (var x = x0; x <= x1; x++)
        {
            var lit = Lit(img, x, y);
            if (lit && !inside) runs++;
            inside = lit;
        }
        return runs;
    }

    /// <summary>
    /// The same count down a column, from y0 to y1 inclusive.
    /// </summary>
    private static int RunsDown(Image img, int x, int y0, int y1)
    {
        var runs = 0;
        var inside = false;
        for (var y = y0; y <= y1; y++)
        {
            var lit = Lit(img, x, y);
            if (lit && !inside) runs++;
            inside = lit;
        }
        return runs;
    }

    private static void Frame(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.Step(1 / 60.0);
        Raylib.EndDrawing();
    }
}
