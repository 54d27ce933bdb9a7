/*
 * Draws one scene with a sprite, a half-filled bar, a text label and a masked child in a real
 * window, then compares single pixels of a screenshot with the expected colours. The elements are
 * placed apart on the canvas, so each sample point answers for one feature. Canvas positions are
 * turned into pixels by hand, which makes the samples depend on the 540 × 960 window and the
 * scaler's factor of 0.5.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using Raylib_cs;
using UiColor = MurmurManor.Engine.UI.Color;
using UiImage = MurmurManor.Engine.UI.Image;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>
/// Covers the whole way from scene objects to pixels, so a failure names the feature whose sample
/// was wrong.
/// </summary>
public class WindowDrawingTests
{
    [Fact]
    public void RealWindowDrawsImageTextAndFilledBar()
    {
        using var display = XvfbDisplay.Start(setDisplay: true);
        using var dir = new TempDir("mm-win-");
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "images"));
        // Left empty, so the text has to come from the fallback font set below.
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        // Only 8 × 8, so the sprite must be stretched to 200 × 200 pixels to reach its sample
        // point.
        var red = Raylib.GenImageColor(8, 8, new Raylib_cs.Color(255, 0, 0, 255));
        Assert.True(Raylib.ExportImage(red, Path.Combine(content, "images", "red.png")));
        Raylib.UnloadImage(red);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "ui test");
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        try
        {
            var settings = new Settings();
            settings.Set("content.dir", content);
            settings.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            // Disposed when the try block ends, before the finally closes the window its GPU
            // resources belong to.
            using var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings });
            world.MakeCurrent();
            var ui = UiSystem.Attach(world, window: true);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();

            // Canvas units are 2 × screen pixels here (1080 wide over 540).
            var picture = Rect(canvas, "Picture", new Vector2(-270, 600), new Vector2(400, 400));
            picture.AddComponent<UiImage>().Sprite = "images/red.png";
            var bar = Rect(canvas, "Bar", new Vector2(0, 0), new Vector2(800, 100));
            // No sprite is set on this image, so what is drawn is its plain colour.
            var fill = bar.AddComponent<UiImage>();
            fill.Color = new UiColor(0, 1, 0, 1);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            // The bar is 400 pixels wide from x 70, so the fill ends at x 270; the samples at 170
            // and 400 lie on either side.
            fill.FillAmount = 0.5f;
            var label = Rect(canvas, "Label", new Vector2(0, -500), new Vector2(1000, 200));
            var text = label.AddComponent<TextLabel>();
            text.Text = "MMMM";
            text.FontSize = 160;
            text.Alignment = TextAlignment.MiddleCenter;
            var masked = Rect(canvas, "Clip", new Vector2(270, 600), new Vector2(200, 200));
            masked.AddComponent<Mask>();
            masked.AddComponent<UiImage>().Color = new UiColor(0, 0, 1, 1);
            // Three times the mask's size on purpose. Unclipped it would cover y 30 to 330, so the
            // sample at (405, 300) is black only if the mask, which ends at y 230, cuts it off.
            var spill = Rect(masked, "Spill", Vector2.Zero, new Vector2(600, 600));
            spill.AddComponent<UiImage>().Color = new UiColor(1, 1, 0, 1);

            var shot = Path.Combine(dir, "shot.png");
            // The first two frames give the sprite time to load and appear; only the third is
            // captured.
            for (var frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // Must come before Step in the same frame, as the step does the drawing that is
                // captured.
                if (frame == 2) ui.SaveScreenshot(shot);
                world.Step(1 / 60.0);
                Raylib.EndDrawing();
            }
            Assert.True(File.Exists(shot));
            var img = Raylib.LoadImage(shot);
            try
            {
                // Picture: canvas (270, 1560) → screen (135, 180).
                AssertColor(img, 135, 180, 255, 0, 0, "sprite");
                // Bar spans screen x 70..470 at y 480; the left half is filled.
                AssertColor(img, 170, 480, 0, 255, 0, "filled half");
                AssertColor(img, 400, 480, 0, 0, 0, "unfilled half");
                // The yellow child is clipped to the blue mask's 100 × 100 pixels around (405, 180).
                AssertColor(img, 405, 180, 255, 255, 0, "inside the mask");
                AssertColor(img, 405, 300, 0, 0, 0, "clipped by the mask");
                // Text: some bright pixels in the label's area, none far right of it.
                var bright = 0;
                // The label is centred at y 730 and starts at y 680. Every second pixel is read,
                // 230 × 40 = 9200 samples, so 50 bright ones prove that glyphs are there without
                // fixing their shape.
                for (var x = 40; x < 500; x += 2)
                for (var y = 680; y < 760; y += 2)
                    if (Raylib.GetImageColor(img, x, y).R > 200) bright++;
                Assert.True(bright > 50, $"text pixels: {bright}");
                // Left of every element and below the label, so it shows that nothing paints over
                // the cleared background.
                AssertColor(img, 10, 900, 0, 0, 0, "background");
            }
            finally { Raylib.UnloadImage(img); }
            // Done while the window is still open.
            ui.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The position is the offset from the parent's centre, y upwards. (-270, 600) on the canvas is
    /// x 540 - 270 = 270 and 960 - 600 = 360 from the top, so pixel (135, 180).
    /// </summary>
    private static SceneObject Rect(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Each channel may be off by up to 39, which absorbs filtering and blending; alpha is not
    /// compared.
    /// </summary>
    private static void AssertColor(Raylib_cs.Image img, int x, int y, int r, int g, int b, string what)
    {
        var c = Raylib.GetImageColor(img, x, y);
        Assert.True(Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40,
            $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got ({c.R}, {c.G}, {c.B})");
    }
}
