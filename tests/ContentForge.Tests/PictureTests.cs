/*
 * Checks the pictures and the total size of the first generated tree, which ForgeRuns makes once
 * for the whole collection. The tests only read that folder, so they can share it with other
 * classes.
 */
using SkiaSharp;

namespace MurmurManor.ContentForge.Tests;

/// <summary>Picture sizes the screens are laid out for, and the size budget of the whole tree.</summary>
[Collection(ForgeCollection.Name)]
public sealed class PictureTests(ForgeRuns runs)
{
    [Theory]
    [InlineData("characters/velin/icon.png", 256, 256)]
    [InlineData("characters/lanternparade/card.png", 400, 400)]
    [InlineData("characters/pip/thumb.png", 360, 480)]
    [InlineData("illusion/illusion_15.jpg", 1080, 1080)]
    [InlineData("app/icon.png", 512, 512)]
    [InlineData("app/logo.png", 900, 400)]
    [InlineData("app/loading.png", 1080, 1920)]
    [InlineData("app/home_bg.png", 1080, 1920)]
    [InlineData("ads/inter_3.jpg", 1080, 1920)]
    [InlineData("ads/app_open_1.jpg", 1080, 1920)]
    [InlineData("ads/banner_1.png", 1280, 200)]
    [InlineData("ads/mrec_2.png", 600, 500)]
    public void PicturesHaveTheirLayoutSizes(string rel, int width, int height)
    {
        // Create gives null for a file it cannot open as a picture, which the first assertion
        // catches. The size comes from the codec's header information, so no pixels are decoded.
        using var codec = SKCodec.Create(Path.Combine(runs.First, rel));

        Assert.NotNull(codec);
        Assert.Equal((width, height), (codec.Info.Width, codec.Info.Height));
    }

    [Fact]
    public void LogoIsTransparentAroundTheTitle()
    {
        using var logo = SKBitmap.Decode(Path.Combine(runs.First, "app/logo.png"));

        // Samples a point near each bottom corner, (2, 398) and (898, 398) in a 900x400 logo;
        // alpha 0 means fully transparent.
        Assert.Equal(0, logo.GetPixel(2, logo.Height - 2).Alpha);
        Assert.Equal(0, logo.GetPixel(logo.Width - 2, logo.Height - 2).Alpha);
    }

    [Fact]
    public void WholeTreeStaysWithinFortyMegabytes()
    {
        // Sums file lengths, not disk usage, over all subfolders; the total must stay below
        // 41,943,040 bytes.
        long bytes = new DirectoryInfo(runs.First).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

        Assert.True(bytes < 40L * 1024 * 1024, $"content is {bytes / (1024.0 * 1024):0.0} MB");
    }
}
