/*
 * Draws a single letter "l" in a real window and checks that what reaches the screen matches the
 * font atlas bitmap it came from. The test opens an Xvfb display and window, builds a manual-clock
 * world with one scaled canvas and label, then repeats the comparison for several pen offsets and
 * two window sizes. Nothing advances between calls to Frame, which steps the world inside a
 * begin/end drawing pair. Measure reduces both the atlas glyph and the screenshot to a peak and a
 * sum, so they compare without knowing where the glyph landed.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using Raylib_cs;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Engine.Tests.Rendering;

public unsafe class WindowTextTests
{
    // A glyph drawn on screen is its atlas bitmap, pixel for pixel, wherever the layout puts its pen
    // (moved here by quarters of a pixel) and at either window size: thin stems keep their full brightness.
    [Fact]
    public void GlyphsAreCopiedFromTheirAtlasPixelForPixelAtAnyWindowSize()
    {
        using var display = XvfbDisplay.Start(setDisplay: true);
        using var dir = new TempDir("mm-text-");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads config flags when the window is created, so this has to precede InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "text test");
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        try
        {
            var settings = new Settings();
            settings.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            settings.Set("content.dir", Path.Combine(dir, "content"));
            using var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings });
            world.MakeCurrent();
            var ui = UiSystem.Attach(world, window: true);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            var o = new SceneObject("Label", canvas.Transform);
            var rect = o.AddComponent<LayoutRect>();
            rect.SizeDelta = new Vector2(600, 200);
            var label = o.AddComponent<TextLabel>();
            label.Text = "l";
            label.FontSize = 40;
            label.Alignment = TextAlignment.MiddleCenter;

            // The smaller size comes last, so the window is resized only once.
            foreach (var (w, h, quarter) in new[] { (540, 960, 0), (540, 960, 1), (540, 960, 2), (540, 960, 3), (270, 480, 1), (270, 480, 2) })
            {
                if (Raylib.GetScreenWidth() != w)
                {
                    Raylib.SetWindowSize(w, h);
                    // A resize may take some frames to be reported, so this draws until the width
                    // matches, giving up after five.
                    for (var i = 0; i < 5 && Raylib.GetScreenWidth() != w; i++) Frame(world);
                }
                // Dividing by the scale turns screen pixels into canvas units: at scale 0.5,
                // quarter 1 gives 0.5 units, which is 0.25 pixel on screen.
                rect.AnchoredPosition = new Vector2(quarter * 0.25f / canvas.GetComponent<Canvas>()!.ScaleFactor, 0);
                var shot = Path.Combine(dir, $"text{w}-{quarter}.png");
                // This frame draws the label at its new place; the screenshot is then requested
                // before the next frame, which writes it.
                Frame(world);
                ui.SaveScreenshot(shot);
                Frame(world);
                var scale = canvas.GetComponent<Canvas>()!.ScaleFactor;
                var pixel = (int)MathF.Round(label.FontSize * scale);
                var font = ui.Fonts.Atlas(ui.Fonts.MetricsFor(label)!, pixel)!.Value;
                var atlas = Raylib.LoadImageFromTexture(font.Texture);
                var img = Raylib.LoadImage(shot);
                try
                {
                    var gi = Raylib.GetGlyphIndex(font, 'l');
                    var rec = font.Recs[gi];
                    // The glyph's brightest column and its total, in the atlas (alpha) and on screen (white on black).
                    var (atlasMax, atlasSum) = Measure(atlas, (int)rec.X, (int)rec.Y, (int)rec.Width, (int)rec.Height, alpha: true);
                    // The whole screenshot can be summed because the glyph is the only thing on a
                    // black background.
                    var (shotMax, shotSum) = Measure(img, 0, 0, img.Width, img.Height, alpha: false);
                    Assert.True(atlasMax > 100, $"atlas glyph at {pixel} px: brightest {atlasMax}");
                    // Peak and sum catch different faults. A stem smeared evenly over two columns
                    // keeps its sum but halves its peak, while dropped or doubled pixels change
                    // the sum, which may differ by 2%.
                    Assert.True(Math.Abs(shotMax - atlasMax) <= 2, $"{w}x{h}, pen moved {quarter}/4 px: brightest pixel {shotMax}, atlas {atlasMax}");
                    Assert.True(Math.Abs(shotSum - atlasSum) <= atlasSum / 50, $"{w}x{h}, pen moved {quarter}/4 px: ink {shotSum}, atlas {atlasSum}");
                }
                finally
                {
                    Raylib.UnloadImage(img);
                    Raylib.UnloadImage(atlas);
                }
            }
            ui.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frame(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.Step(1 / 60.0);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// An empty rectangle gives (0, 0), which the caller's minimum brightness check rejects.
    /// </summary>
    private static (int Max, long Sum) Measure(Raylib_cs.Image img, int x0, int y0, int w, int h, bool alpha)
    {
        var max = 0;
        long sum = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
        {
            var c = Raylib.GetImageColor(img, x, y);
            var v = alpha ? c.A : c.R;
            max = Math.Max(max, v);
            sum += v;
        }
        return (max, sum);
    }
}
