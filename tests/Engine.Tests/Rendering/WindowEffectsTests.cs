using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Overlays;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using Raylib_cs;
using UiColor = MurmurManor.Engine.UI.Color;
using UiImage = MurmurManor.Engine.UI.Image;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>
/// One screen of every way an image, a group, an effect and the overlay can draw, in a real 540 × 960 window
/// (canvas units are 2 × pixels); each probe says what colour one pixel must have.
/// </summary>
public class WindowEffectsTests
{
    private const int Tolerance = 40;

    // Screen pixel, expected colour, what it shows.
    public static readonly (int X, int Y, int R, int G, int B, string What)[] Probes =
    {
        // Vertical fill from the bottom, a quarter: rect y 35..135.
        (75, 125, 0, 255, 0, "vertical fill: bottom quarter filled"),
        (75, 60, 0, 0, 0, "vertical fill: top left empty"),
        // Radial from the top, clockwise, a quarter: the top-right quadrant of 175..275 × 35..135.
        (250, 60, 0, 255, 0, "radial from top clockwise: top right"),
        (200, 60, 0, 0, 0, "radial from top clockwise: top left empty"),
        (250, 110, 0, 0, 0, "radial from top clockwise: bottom right empty"),
        // Radial from the left, anticlockwise, a quarter: the bottom-left quadrant of 325..425 × 35..135.
        (350, 110, 0, 255, 0, "radial from left anticlockwise: bottom left"),
        (350, 60, 0, 0, 0, "radial from left anticlockwise: top left empty"),
        (400, 110, 0, 0, 0, "radial from left anticlockwise: bottom right empty"),
        // Nine-slice: a 10-pixel red border around a blue middle stretched over 50..250 × 210..310.
        (55, 260, 255, 0, 0, "sliced: left border"),
        (100, 260, 0, 0, 255, "sliced: the middle stretches, the border does not"),
        (64, 260, 0, 0, 255, "sliced: the border does not smear into the stretched middle"),
        (150, 213, 255, 0, 0, "sliced: top border"),
        (245, 260, 255, 0, 0, "sliced: right border"),
        // Preserve aspect: a 2:1 sprite in a square of 350..450 × 210..310 fits 235..285.
        (400, 260, 255, 0, 255, "preserve aspect: middle"),
        (400, 220, 0, 0, 0, "preserve aspect: above the fitted picture"),
        // Raw image of a CPU texture, its right half (green above white) by the UV rect, over 25..125 × 385..485.
        (75, 400, 0, 255, 0, "raw image UV rect: top right quadrant"),
        (75, 470, 255, 255, 255, "raw image UV rect: bottom right quadrant"),
        (75, 484, 255, 255, 255, "raw image: the bottom row does not wrap round to the top"),
        // Raw image of a picture file through a UV rect inside its blue middle, over 25..125 × 680..720.
        (75, 700, 0, 0, 255, "raw image of a file through its UV rect"),
        // Grey-out tint of a white picture.
        (225, 435, 115, 115, 115, "grey-out"),
        // Fade groups: 0.5 over a plain child, 0.5 × 0.5 for a nested group, an ignoring group at full alpha.
        (325, 435, 128, 128, 128, "group alpha 0.5"),
        (375, 435, 64, 64, 64, "nested groups multiply"),
        (425, 435, 255, 255, 255, "ignore parent groups"),
        // Draw order: the canvas with the higher sort order covers the other; the later sibling covers the earlier.
        (75, 610, 255, 0, 0, "higher sort order on top"),
        (490, 610, 0, 0, 255, "later sibling on top"),
        // Bad input draws nothing: negative size, a missing sprite.
        (225, 610, 0, 0, 0, "negative size draws empty"),
        (375, 610, 0, 0, 0, "missing sprite draws nothing"),
        // Shine over a sprite whose left half is transparent: the band shows only on the opaque half.
        (145, 785, 0, 0, 0, "shine: not over the transparent half"),
        (50, 785, 0, 0, 0, "a transparent left edge does not wrap round to the opaque right"),
        (155, 785, 200, 200, 200, "shine: near its peak over the opaque half"),
        (240, 785, 51, 51, 51, "shine: outside the band the picture shows"),
        // A burst of one still particle, 60 units wide, at its emitter's pivot.
        (270, 860, 255, 255, 0, "particle"),
        // The immediate-mode overlay draws over the canvases in screen pixels.
        (515, 915, 0, 255, 0, "overlay box"),
    };

    private sealed class OverlayBox : OverlayBehaviour
    {
        protected override void OnOverlay() => Overlay.Box(new RectF(500, 900, 30, 30), new UiColor(0, 1, 0, 1));
    }

    [Fact]
    public void FillsSlicesGroupsEffectsAndTheOverlayDrawWhereTheyShould()
    {
        using var display = XvfbDisplay.Start(setDisplay: true);
        using var dir = new TempDir("mm-fx-");
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "images"));
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        WriteSliceSprite(Path.Combine(content, "images", "frame.png"));
        WriteSolid(Path.Combine(content, "images", "wide.png"), 40, 20, new Raylib_cs.Color(255, 0, 255, 255));
        WriteHalfSprite(Path.Combine(content, "images", "half.png"));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "effects test");
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        try
        {
            var settings = new Settings();
            settings.Set("content.dir", content);
            settings.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            var errors = new List<string>();
            var trace = new Tracing.TraceWriter();
            trace.Emitted += e =>
            {
                if (e.Kind == "log" && e.FieldText("level") == "error") lock (errors) errors.Add(e.FieldText("text") ?? "");
            };
            using var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings, Trace = trace });
            world.MakeCurrent();
            var ui = UiSystem.Attach(world, window: true);
            var cover = BuildScreen(world);

            var shot = Draw(ui, world, Path.Combine(dir, "shader.png"));
            Assert.NotNull(ui.Renderer!.Shaders);
            var img = Raylib.LoadImage(shot);
            try
            {
                foreach (var p in Probes) AssertColor(img, p.X, p.Y, p.R, p.G, p.B, p.What);
                AssertCells(img, cover, "shader");
                AssertAlignedText(img);
            }
            finally { Raylib.UnloadImage(img); }

            // The quad fallback dissolves the same cells.
            ui.Renderer.UseShaders = false;
            var quads = Draw(ui, world, Path.Combine(dir, "quads.png"));
            img = Raylib.LoadImage(quads);
            try { AssertCells(img, cover, "quads"); }
            finally { Raylib.UnloadImage(img); }

            // Each bad input was said once, however many frames drew it.
            Assert.Single(errors, e => e.Contains("images/none.png"));
            Assert.Single(errors, e => e.Contains("nofont.ttf"));
            ui.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string Draw(UiSystem ui, World world, string shot)
    {
        for (var frame = 0; frame < 3; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (frame == 2) ui.SaveScreenshot(shot);
            world.Step(1 / 60.0);
            Raylib.EndDrawing();
        }
        Assert.True(File.Exists(shot), shot);
        return shot;
    }

    private static TransitionEffect BuildScreen(World world)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var green = new UiColor(0, 1, 0, 1);

        // Bad input first: the frame must go on to everything after it.
        Put(canvas, "Negative", 450, 700, -200, 200).AddComponent<UiImage>();
        Put(canvas, "NoSprite", 750, 700, 200, 200).AddComponent<UiImage>().Sprite = "images/none.png";
        var noFont = Put(canvas, "NoFont", 750, 500, 200, 100).AddComponent<TextLabel>();
        noFont.Font = "nofont.ttf";
        noFont.Text = "nothing";

        var vertical = Image(canvas, "Vertical", 150, 1750, 200, 200, green);
        vertical.Type = ImageType.Filled;
        vertical.FillMethod = FillMethod.Vertical;
        vertical.FillOrigin = FillOrigin.Bottom;
        vertical.FillAmount = 0.25f;
        var radial = Image(canvas, "RadialTop", 450, 1750, 200, 200, green);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Top;
        radial.FillClockwise = true;
        radial.FillAmount = 0.25f;
        var left = Image(canvas, "RadialLeft", 750, 1750, 200, 200, green);
        left.Type = ImageType.Filled;
        left.FillMethod = FillMethod.Radial360;
        left.FillOrigin = FillOrigin.Left;
        left.FillClockwise = false;
        left.FillAmount = 0.25f;

        var sliced = Image(canvas, "Sliced", 300, 1400, 400, 200, UiColor.White);
        sliced.Sprite = "images/frame.png";
        sliced.Type = ImageType.Sliced;
        sliced.Border = new Vector4(10, 10, 10, 10);
        sliced.BorderScale = 2;
        var aspect = Image(canvas, "Aspect", 800, 1400, 200, 200, UiColor.White);
        aspect.Sprite = "images/wide.png";
        aspect.PreserveAspect = true;

        var rt = new RenderTexture(8, 8);
        var px = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
        {
            // Rows are stored top first: red | green over blue | white.
            var (r, g, b) = (x < 4, y < 4) switch
            {
                (true, true) => (255, 0, 0),
                (false, true) => (0, 255, 0),
                (true, false) => (0, 0, 255),
                _ => (255, 255, 255),
            };
            var i = (y * 8 + x) * 4;
            px[i] = (byte)r;
            px[i + 1] = (byte)g;
            px[i + 2] = (byte)b;
            px[i + 3] = 255;
        }
        rt.Write(px);
        var raw = Put(canvas, "Raw", 150, 1050, 200, 200).AddComponent<RawImage>();
        raw.Texture = rt;
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 1);

        var rawFile = Put(canvas, "RawFile", 150, 520, 200, 80).AddComponent<RawImage>();
        rawFile.TextureFile = "images/frame.png";
        rawFile.UvRect = new RectF(0.4f, 0.4f, 0.2f, 0.2f);

        Image(canvas, "Grey", 450, 1050, 200, 200, UiColor.White).GreyOut = true;

        var faded = Put(canvas, "Faded", 750, 1050, 300, 200);
        faded.AddComponent<FadeGroup>().Alpha = 0.5f;
        Image(faded, "Plain", -100, 0, 100, 200, UiColor.White, centred: true);
        var nested = Image(faded, "Nested", 0, 0, 100, 200, UiColor.White, centred: true).SceneObject;
        nested.AddComponent<FadeGroup>().Alpha = 0.5f;
        var ignoring = Image(faded, "Ignoring", 100, 0, 100, 200, UiColor.White, centred: true).SceneObject;
        ignoring.AddComponent<FadeGroup>().IgnoreParentGroups = true;

        Image(canvas, "AboveSorted", 150, 700, 200, 200, new UiColor(1, 0, 0, 1));
        Image(canvas, "EarlierSibling", 980, 700, 200, 200, new UiColor(1, 1, 0, 1));
        Image(canvas, "LaterSibling", 980, 700, 200, 200, new UiColor(0, 0, 1, 1));

        var shineImage = Image(canvas, "Shiny", 300, 350, 400, 200, new UiColor(0.2f, 0.2f, 0.2f, 1));
        shineImage.Sprite = "images/half.png";
        var shine = shineImage.SceneObject.AddComponent<ShineEffect>();
        shine.Factor = 0.5f;
        shine.Width = 0.2f;
        shine.Color = UiColor.White;

        var coverObj = Put(canvas, "Cover", 800, 350, 400, 200);
        var cover = coverObj.AddComponent<TransitionEffect>();
        cover.Color = new UiColor(1, 0, 0, 1);
        cover.CellSize = 40;
        cover.Factor = 0.5f;
        cover.Seed = 7;

        var label = Put(canvas, "Aligned", 300, 100, 400, 200).AddComponent<TextLabel>();
        label.Text = "MM";
        label.FontSize = 60;
        label.Color = new UiColor(0, 1, 1, 1);
        label.Alignment = TextAlignment.LowerRight;

        // A canvas lower in sort order, later in the hierarchy, under the red square.
        var below = new SceneObject("Below");
        below.AddComponent<Canvas>().SortOrder = -5;
        below.AddComponent<CanvasScaler>();
        Image(below, "Hidden", 150, 700, 200, 200, new UiColor(1, 1, 0, 1));

        var burst = Put(canvas, "Burst", 540, 200, 10, 10).AddComponent<ParticleEffect>();
        burst.Speed = 0;
        burst.Gravity = Vector2.Zero;
        burst.StartSize = burst.EndSize = 60;
        burst.SizeJitter = 0;
        burst.AngularSpeed = 0;
        burst.Lifetime = 100;
        burst.StartColor = burst.EndColor = new UiColor(1, 1, 0, 1);
        burst.Burst(1);

        new SceneObject("Diagnostics").AddComponent<OverlayBox>();
        return cover;
    }

    // Cover: 400 × 200 canvas units at (800, 350) → pixels 300..500 × 735..835, cells of 20 pixels counted from the bottom left.
    private static void AssertCells(Raylib_cs.Image img, TransitionEffect cover, string path)
    {
        var covered = 0;
        for (var y = 0; y < 5; y++)
        for (var x = 0; x < 10; x++)
        {
            var sx = 300 + x * 20 + 10;
            var sy = 835 - y * 20 - 10;
            var expected = cover.Threshold(x, y) < cover.Factor;
            var c = Raylib.GetImageColor(img, sx, sy);
            Assert.True(expected == c.R > 128, $"{path}: cell ({x}, {y}) covered {expected}, pixel ({c.R}, {c.G}, {c.B})");
            if (expected) covered++;
        }
        // The seed gives a mix, so the check can tell covered from clear.
        Assert.InRange(covered, 10, 40);
    }

    // The label's rect is 50..250 × 860..960; lower-right text lies in its right half and lower half.
    private static void AssertAlignedText(Raylib_cs.Image img)
    {
        int minX = int.MaxValue, minY = int.MaxValue, count = 0;
        for (var y = 860; y < 960; y++)
        for (var x = 50; x < 250; x++)
        {
            var c = Raylib.GetImageColor(img, x, y);
            if (c.G < 150 || c.B < 150 || c.R > 100) continue;
            count++;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
        }
        Assert.True(count > 30, $"cyan text pixels: {count}");
        Assert.True(minX > 150, $"lower-right text starts at x {minX}");
        Assert.True(minY > 910, $"lower-right text starts at y {minY}");
    }

    private static SceneObject Put(SceneObject parent, string name, float x, float y, float w, float h, bool centred = false)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        // From the parent's bottom left, or from its centre.
        r.AnchorMin = r.AnchorMax = centred ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    private static UiImage Image(SceneObject parent, string name, float x, float y, float w, float h, UiColor color, bool centred = false)
    {
        var img = Put(parent, name, x, y, w, h, centred).AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    private static void WriteSliceSprite(string path)
    {
        var img = Raylib.GenImageColor(30, 30, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawRectangle(ref img, 10, 10, 10, 10, new Raylib_cs.Color(0, 0, 255, 255));
        Assert.True(Raylib.ExportImage(img, path));
        Raylib.UnloadImage(img);
    }

    private static void WriteSolid(string path, int w, int h, Raylib_cs.Color c)
    {
        var img = Raylib.GenImageColor(w, h, c);
        Assert.True(Raylib.ExportImage(img, path));
        Raylib.UnloadImage(img);
    }

    // Left half transparent, right half opaque white (the image's colour tints it grey).
    private static void WriteHalfSprite(string path)
    {
        var img = Raylib.GenImageColor(20, 10, new Raylib_cs.Color(255, 255, 255, 0));
        Raylib.ImageDrawRectangle(ref img, 10, 0, 10, 10, new Raylib_cs.Color(255, 255, 255, 255));
        Assert.True(Raylib.ExportImage(img, path));
        Raylib.UnloadImage(img);
    }

    private static void AssertColor(Raylib_cs.Image img, int x, int y, int r, int g, int b, string what)
    {
        var c = Raylib.GetImageColor(img, x, y);
        Assert.True(Math.Abs(c.R - r) < Tolerance && Math.Abs(c.G - g) < Tolerance && Math.Abs(c.B - b) < Tolerance,
            $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got ({c.R}, {c.G}, {c.B})");
    }
}
