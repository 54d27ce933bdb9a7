using MurmurManor.Engine.Core;
using Raylib_cs;
using MurmurManor.Tests.Shared;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Ads;

/// <summary>The house banner in a real window on a private X server, read back from the screenshot's pixels.</summary>
public class HouseAdWindowTests
{
    [Fact]
    public void The_home_screen_banner_draws_the_creative_picture_from_the_embedded_backend()
    {
        using var dir = new TempDir("mm-adwin-");
        var shot = Path.Combine(dir, "banner.png");
        var trace = Path.Combine(dir, "trace.jsonl");
        // The MREC cycle opens the home screen with its MREC; the banner follows it.
        File.WriteAllText(Path.Combine(dir, "play.txt"),
            "wait-until screen.shown name=ScreenHome timeout 60\nwait-until ad.banner format=banner action=show timeout 30\nwait 0.5\nscreenshot " + shot + "\nquit\n");

        var run = WindowGame.Run(["--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "play.txt"), "--trace", trace]);
        Assert.True(run.ExitCode == 0, run.ToString());

        Assert.True(File.Exists(shot), "the screenshot was written");
        var creative = File.ReadLines(trace).Where(l => l.Contains("\"kind\":\"http\"") && l.Contains("/ads/creative/banner_"))
            .Select(l => l[(l.IndexOf("/ads/creative/", StringComparison.Ordinal) + 14)..].Split('"')[0]).Single();
        var screen = Raylib.LoadImage(shot);
        var picture = Raylib.LoadImage(Path.Combine(ContentPaths.FindRoot(), "ads", creative + ".png"));
        try
        {
            Assert.Equal((540, 960), (screen.Width, screen.Height));
            // The banner box is 1080 × 170 reference units at the foot: 540 × 85 window pixels, the
            // 1280 × 200 picture fitted into it across the whole width.
            const float top = 960 - 85 + (85 - 540 * 200f / 1280) / 2;
            var height = 540 * 200f / 1280;
            double diff = 0, sum = 0, sumSq = 0;
            var n = 0;
            for (var y = (int)top + 2; y < (int)(top + height) - 2; y += 2)
            for (var x = 2; x < 538; x += 3)
            {
                var s = Raylib.GetImageColor(screen, x, y);
                var p = Raylib.GetImageColor(picture, (int)(x * 1280f / 540), (int)((y + 0.5f - top) * 200f / height));
                diff += (Math.Abs(s.R - p.R) + Math.Abs(s.G - p.G) + Math.Abs(s.B - p.B)) / 3.0;
                var luma = 0.3 * s.R + 0.59 * s.G + 0.11 * s.B;
                sum += luma;
                sumSq += luma * luma;
                n++;
            }
            var mean = sum / n;
            var spread = Math.Sqrt(sumSq / n - mean * mean);
            // A flat box would have next to no spread; the drawn picture matches the creative pixel for pixel, within scaling.
            Assert.True(spread > 20, $"brightness spread in the banner: {spread:0.0}");
            Assert.True(diff / n < 18, $"mean difference from {creative}: {diff / n:0.0}");
        }
        finally
        {
            Raylib.UnloadImage(screen);
            Raylib.UnloadImage(picture);
        }
    }
}
