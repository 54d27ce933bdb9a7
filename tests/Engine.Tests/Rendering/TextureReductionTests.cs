/*
 * Follows picture reduction from the rule to the screen. The first tests check the arithmetic
 * without a window: which screens ask for halving, and how often a picture may be halved. The next
 * decode real files, checking size, colour and orientation in the pixels. The last runs the whole
 * path in a window: sprites load reduced, the window grows, and the full picture replaces the half
 * one with no frame in between where it is absent.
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

/// <summary>Pictures take the memory of the size they are shown at: halved while the screen is half the reference.</summary>
public class TextureReductionTests
{
    /// <summary>
    /// Both sides must be at most half of the reference: 540 × 960 is reduced, but one pixel more
    /// on either side is not. 960 × 540 has the same area, yet its width is over the limit.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 2)]
    [InlineData(480, 854, 2)]
    [InlineData(541, 960, 1)]
    [InlineData(540, 961, 1)]
    [InlineData(1080, 1920, 1)]
    [InlineData(960, 540, 1)]
    public void The_screen_size_picks_the_reduction(int w, int h, int reduction)
    {
        using var dir = new TempDir("mm-reduce-");
        using var world = new World(new WorldOptions { DataDir = dir, ManualClock = true });
        using var textures = new TextureLibrary(world.Log, dir);
        textures.FitScreen(new Vector2(w, h), UiSystem.DefaultReference);
        Assert.Equal(reduction, textures.Reduction);
    }

    /// <summary>
    /// Halving repeats while the result still covers both sides. 4000 × 3000 for 500 × 500 goes to
    /// 2000 × 1500 and 1000 × 750, then stops because 375 would be too low. Odd sizes round down
    /// here, so 1081 gives 540. A target of 0 × 0 and a picture already smaller than the screen
    /// leave the size as it is.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960, 540, 960)]
    [InlineData(1080, 1920, 541, 960, 1080, 1920)]
    [InlineData(1080, 1920, 270, 480, 270, 480)]
    [InlineData(1081, 1921, 540, 960, 540, 960)]
    [InlineData(4000, 3000, 500, 500, 1000, 750)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(600, 500, 1280, 1024, 600, 500)]
    public void A_full_screen_picture_is_halved_while_the_half_covers_the_screen(int w, int h, int cw, int ch, int ew, int eh)
        => Assert.Equal((ew, eh), PictureDecoder.HalvedToCover(w, h, cw, ch));

    /// <summary>
    /// Odd sizes round up on this path: 601 × 501 becomes 301 × 251. 256 × 127 stays whole although
    /// halving is asked for, and without the flag nothing is halved.
    /// </summary>
    [Theory]
    [InlineData(1280, 200, true, 640, 100)]
    [InlineData(601, 501, true, 301, 251)]
    [InlineData(256, 127, true, 256, 127)]
    [InlineData(1280, 200, false, 1280, 200)]
    public void A_run_time_picture_is_decoded_at_half_when_asked_and_large_enough(int w, int h, bool halve, int ew, int eh)
    {
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(200, 40, 40, 255));
        var path = Path.Combine(Path.GetTempPath(), "mm-halve-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(Raylib.ExportImage(img, path));
            var picture = PictureDecoder.Decode(File.ReadAllBytes(path), out var error, halve);
            // On failure the decoder returns null and its error text becomes the assertion's
            // message.
            Assert.True(picture != null, error);
            Assert.Equal((ew, eh), (picture.Width, picture.Height));
            // Still the picture's colour, opaque.
            var mid = (picture.Height / 2 * picture.Width + picture.Width / 2) * 4;
            Assert.InRange(picture.Pixels[mid], 190, 210);
            Assert.Equal(255, picture.Pixels[mid + 3]);
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(".jpg")]
    [InlineData(".png")]
    public void A_full_screen_picture_decodes_at_the_screen_size_with_its_colours_in_place(string type)
    {
        // Top half red, bottom half blue.
        var img = Raylib.GenImageColor(1080, 1920, new Raylib_cs.Color(230, 20, 20, 255));
        Raylib.ImageDrawRectangle(ref img, 0, 960, 1080, 960, new Raylib_cs.Color(20, 20, 230, 255));
        var path = Path.Combine(Path.GetTempPath(), "mm-cover-" + Guid.NewGuid().ToString("N") + type);
        try
        {
            Assert.True(Raylib.ExportImage(img, path));
            var bytes = File.ReadAllBytes(path);
            // The target is exactly half of the file's size, so one halving is expected and still
            // covers it.
            var decoded = PictureDecoder.DecodeImage(bytes, out var error, 540, 960);
            Assert.True(decoded != null, error);
            var image = decoded.Value;
            try
            {
                // The format has four channels for the JPEG as well, although a JPEG stores no
                // alpha.
                Assert.Equal((540, 960, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
                // The colours meet at row 480 after halving. Rows 200 and 760 lie well to either
                // side, so an upside-down result fails, and the loose limits leave room for JPEG
                // loss.
                var top = Raylib.GetImageColor(image, 270, 200);
                var bottom = Raylib.GetImageColor(image, 270, 760);
                Assert.True(top.R > 200 && top.B < 60 && top.A == 255, $"red above: ({top.R}, {top.G}, {top.B}, {top.A})");
                Assert.True(bottom.B > 200 && bottom.R < 60 && bottom.A == 255, $"blue below: ({bottom.R}, {bottom.G}, {bottom.B}, {bottom.A})");
            }
            finally { Raylib.UnloadImage(image); }

            if (type == ".jpg")
            {
                // The system's scaling decoder (scripts/deps.sh installs it) does the JPEG in one step.
                var direct = ScaledJpeg.Decode(bytes, 1);
                Assert.True(direct.HasValue, "the scaling JPEG decoder is there");
                Assert.Equal((540, 960), (direct.Value.Width, direct.Value.Height));
                Raylib.UnloadImage(direct.Value);
            }

            // A file cut short after its header decodes to something or to nothing, never a crash.
            var cut = bytes[..(bytes.Length / 3)];
            // Either outcome is accepted, so nothing is asserted; a crash in native code would end
            // the test process. An image that does come back still has to be unloaded.
            var partial = PictureDecoder.DecodeImage(cut, out _, 540, 960);
            if (partial is { } p) Raylib.UnloadImage(p);
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    [Fact]
    public void Sprites_are_halved_in_a_half_size_window_and_come_back_whole_when_it_grows_without_a_frame_missing()
    {
        using var stage = new WindowStage("reduction test");
        Directory.CreateDirectory(Path.Combine(stage.Content, "images"));
        // Left half red, right half blue: the halved picture must keep where its colours are.
        var img = Raylib.GenImageColor(1024, 1024, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawRectangle(ref img, 512, 0, 512, 1024, new Raylib_cs.Color(0, 0, 255, 255));
        Assert.True(Raylib.ExportImage(img, Path.Combine(stage.Content, "images", "big.png")));
        Raylib.UnloadImage(img);
        var icon = Raylib.GenImageColor(100, 100, new Raylib_cs.Color(0, 255, 0, 255));
        Assert.True(Raylib.ExportImage(icon, Path.Combine(stage.Content, "images", "icon.png")));
        Raylib.UnloadImage(icon);
        stage.Box("Big", new Vector2(0, 200), new Vector2(800, 800)).AddComponent<UiImage>().Sprite = "images/big.png";
        stage.Box("Icon", new Vector2(0, -600), new Vector2(100, 100)).AddComponent<UiImage>().Sprite = "images/icon.png";
        var textures = stage.Ui.Textures;
        // Draws frames until the condition holds or ten real seconds pass. The condition is
        // evaluated once more at the end, so a timeout shows as false.
        bool Until(Func<bool> done)
        {
            var wall = Stopwatch.StartNew();
            while (!done() && wall.Elapsed.TotalSeconds < 10) stage.Frame();
            return done();
        }

        Assert.True(Until(() => textures.IsOnGpu("images/big.png") && textures.IsOnGpu("images/icon.png")), "both pictures went up");
        Assert.Equal(2, textures.Reduction);
        Assert.Equal((512, 512), textures.GpuSizeOf("images/big.png"));
        // Too small to halve: its edges would blur.
        Assert.Equal((100, 100), textures.GpuSizeOf("images/icon.png"));
        // The layout still takes the file's own size.
        Assert.Equal(new Vector2(1024, 1024), textures.SizeOf("images/big.png"));
        AssertColours(stage, "half");

        // A bigger window: the whole picture comes back, and the half one is drawn every frame until it has.
        stage.Ui.SetVirtualScreenSize(720, 1280);
        // The new size is awaited over frames. 720 × 1280 is more than half of the reference on
        // both sides, so the reduction returns to 1.
        Assert.True(Until(() => textures.Reduction == 1), "the window took its new size");
        var wall = Stopwatch.StartNew();
        // Steps frame by frame instead of using Until, so that a single frame without the picture
        // is caught.
        while (textures.GpuSizeOf("images/big.png") != (1024, 1024) && wall.Elapsed.TotalSeconds < 10)
        {
            stage.Frame();
            Assert.True(textures.IsOnGpu("images/big.png"), "the picture is never gone while it is replaced");
        }
        Assert.Equal((1024, 1024), textures.GpuSizeOf("images/big.png"));
        AssertColours(stage, "whole");
    }

    // The picture's left and right quarters, where the screen has them: red and blue at either size.
    private static void AssertColours(WindowStage stage, string label)
    {
        // The caller owns the returned image and unloads it in the finally.
        var img = stage.Shot(label);
        try
        {
            // Pixels per canvas unit: 0.5 in the 540-wide window and two thirds in the 720-wide
            // one.
            var k = stage.Ui.ScreenSize.X / 1080f;
            // The picture spans canvas x 140..940 and y 360..1160 from the top (its centre 200 above the middle).
            var y = (int)((960 - 200) * k);
            // A quarter in from each side is 140 + 200 = 340 and 140 + 600 = 740. At 0.5 the
            // samples are (170, 380) and (370, 380); at two thirds they are (226, 506) and (493,
            // 506).
            var left = Raylib.GetImageColor(img, (int)(340 * k), y);
            var right = Raylib.GetImageColor(img, (int)(740 * k), y);
            Assert.True(left.R > 200 && left.B < 60, $"{label}: red on the left ({left.R}, {left.G}, {left.B})");
            Assert.True(right.B > 200 && right.R < 60, $"{label}: blue on the right ({right.R}, {right.G}, {right.B})");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
