using MurmurManor.Tests.Shared;
using MurmurManor.Engine.Core;
using Raylib_cs;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Home;

/// <summary>The home screen's native ad in a real window, read back from a screenshot's pixels.</summary>
public class HomeNativeWindowTests
{
    // The card in window pixels at 540 x 960 (half the reference units): 900 x 180 units centred in the gap
    // between "My Videos" (585 below the middle) and the 170-unit banner.
    private const int Left = 45, Right = 495, Top = 779, Bottom = 869;
    // Between the end of the texts' boxes and the call-to-action button.
    private const int TextEnd = Left + 330, ButtonStart = Left + 340;
    // The icon: 140 units square, 20 in from the card's left edge, centred in its height.
    private const int IconLeft = Left + 10, IconTop = Top + 10, IconSide = 70;

    [Fact]
    public void TheNativeCardDrawsTheAdsIconAndTextsBetweenMyVideosAndTheBanner()
    {
        using var dir = new TempDir("mm-nativewin-");
        var shot = Path.Combine(dir, "home.png");
        var trace = Path.Combine(dir, "trace.jsonl");
        // The home screen opens with its MREC over the foot; the banner follows it 3 s later.
        File.WriteAllText(Path.Combine(dir, "play.txt"),
            "wait-until screen.shown name=ScreenHome timeout 60\nwait-until ad.banner format=native action=show timeout 30\n"
            + "wait-until ad.banner format=banner action=show timeout 30\nwait 1\nscreenshot " + shot + "\nquit\n");

        var run = WindowGame.Run(["--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "play.txt"), "--trace", trace]);
        Assert.True(run.ExitCode == 0, run.ToString());
        KeptShots.Keep(shot, "home");

        Assert.True(File.Exists(shot), "the screenshot was written");
        var creative = File.ReadLines(trace).Where(l => l.Contains("\"kind\":\"http\"") && l.Contains("/ads/creative/native_"))
            .Select(l => l[(l.IndexOf("/ads/creative/", StringComparison.Ordinal) + 14)..].Split('/')[0]).Single();
        var screen = Raylib.LoadImage(shot);
        var icon = Raylib.LoadImage(Path.Combine(ContentPaths.FindRoot(), "ads", creative + "_icon.png"));
        try
        {
            Assert.Equal((540, 960), (screen.Width, screen.Height));

            // Texts, mark and button on the card: far from one flat colour.
            var (_, spread) = Brightness(screen, Left + 2, Top + 2, Right - 2, Bottom - 2);
            Assert.True(spread > 40, $"brightness spread over the card: {spread:0.0}");

            // The icon is the creative's own picture, scaled into its box.
            double diff = 0;
            var n = 0;
            for (var y = IconTop + 3; y < IconTop + IconSide - 3; y += 2)
            for (var x = IconLeft + 3; x < IconLeft + IconSide - 3; x += 2)
            {
                var s = Raylib.GetImageColor(screen, x, y);
                var p = Raylib.GetImageColor(icon, (int)((x + 0.5f - IconLeft) * icon.Width / IconSide), (int)((y + 0.5f - IconTop) * icon.Height / IconSide));
                diff += (Math.Abs(s.R - p.R) + Math.Abs(s.G - p.G) + Math.Abs(s.B - p.B)) / 3.0;
                n++;
            }
            Assert.True(diff / n < 20, $"mean difference from {creative}_icon: {diff / n:0.0}");

            // The card's pale ground runs along its top and bottom edges, right of the icon: nothing lies over it.
            Is(screen, "card edge", Card, Row(IconLeft + IconSide + 6, Right - 4, Top + 2).Concat(Row(IconLeft + IconSide + 6, Right - 4, Bottom - 2)).ToArray());
            // A long headline shrinks to its box instead of running under the button.
            Is(screen, "gap before the button", Card, Enumerable.Range(Top + 8, Bottom - Top - 16).Select(y => ((TextEnd + ButtonStart) / 2, y)).ToArray());
            // "My Videos" stays whole above it, a strip of the backdrop between; the banner starts below it.
            Is(screen, "My Videos", Purple, (150, 720), (390, 720), (200, 755), (340, 755));
            Is(screen, "gap above the card", c => !Card(c), Row(Left + 4, Right - 4, Top - 3).ToArray());
            Is(screen, "gap above the banner", c => !Card(c), Row(Left + 4, Right - 4, Bottom + 2).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(screen);
            Raylib.UnloadImage(icon);
        }
    }

    private static bool Card(Color c) => c.R > 225 && c.G > 220 && c.B > 235;
    private static bool Purple(Color c) => c.B > 150 && c.R > c.G + 30 && c.B > c.R;

    private static IEnumerable<(int X, int Y)> Row(int x0, int x1, int y)
    {
        for (var x = x0; x <= x1; x += 12) yield return (x, y);
    }

    private static (double Mean, double Spread) Brightness(Image img, int x0, int y0, int x1, int y1)
    {
        double sum = 0, sumSq = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        for (var x = x0; x < x1; x += 2)
        {
            var c = Raylib.GetImageColor(img, x, y);
            var luma = 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
            sum += luma;
            sumSq += luma * luma;
            n++;
        }
        var mean = sum / n;
        return (mean, Math.Sqrt(sumSq / n - mean * mean));
    }

    private static void Is(Image img, string what, Func<Color, bool> test, params (int X, int Y)[] points)
    {
        foreach (var (x, y) in points)
        {
            var c = Raylib.GetImageColor(img, x, y);
            Assert.True(test(c), $"{what} at ({x}, {y}): got ({c.R}, {c.G}, {c.B})");
        }
    }
}
