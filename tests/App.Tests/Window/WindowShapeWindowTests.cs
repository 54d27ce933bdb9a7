using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Core;
using Raylib_cs;

namespace MurmurManor.App.Tests.Window;

/// <summary>
/// Wide, narrow and tall windows on a private X server: a click at the centre of every control reaches that
/// control, and the banner and the settings popup are drawn whole inside the window, read back from its pixels.
/// </summary>
public class WindowShapeWindowTests
{
    private const string Home = "UIManager/ScreenHome/";
    private const string Settings = "UIManager/PopupSetting/Background/";
    private const float RowPitch = 138;
    private static readonly string[] Switches = ["Sound", "Music", "Vibration", "Notification"];

    [Theory]
    [InlineData(1000, 600)]
    [InlineData(450, 1000)]
    [InlineData(1080, 2400)]
    public void EveryControlTakesItsOwnClickAndTheBannerAndSettingsAreWholeInTheWindow(int w, int h)
    {
        using var dir = new TempDir("mm-shape-");
        var homeShot = Path.Combine(dir, "home.png");
        var settingsShot = Path.Combine(dir, "settings.png");
        var trace = Path.Combine(dir, "trace.jsonl");
        // Controls that would leave the home screen are probed with a drag that ends off the window: the same hit
        // test at their centre, and no click.
        static string Probe(string path) => $"drag {path} 0 -6000\n";
        var script = $"set window.size {w}x{h}\n"
            + "wait-until screen.shown name=ScreenHome timeout 60\n"
            + "wait-until ad.banner format=banner action=show timeout 30\n"
            + "wait 1.5\n"
            + $"screenshot {homeShot}\n"
            + Probe(Home + "BtnGuess") + Probe(Home + "BtnCall") + Probe(Home + "BtnChat") + Probe(Home + "BtnCollection")
            + $"tap {Home}BtnGuessEmoji\nwait 1\ntap {Home}NotificationUnlock/Content/BtnClose\nwait 0.5\n"
            + $"tap {Home}BtnSetting\nwait 1\n"
            + $"screenshot {settingsShot}\n"
            + string.Concat(Switches.Select(s => Probe($"{Settings}Settings/{s}/Button")))
            + $"tap {Settings}Close\nwait 0.5\nquit\n";
        File.WriteAllText(Path.Combine(dir, "play.txt"), script);

        var run = WindowGame.Run(["--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "play.txt"), "--trace", trace], "2400x2600x24");
        Assert.True(run.ExitCode == 0, run.ToString());

        var lines = File.ReadLines(trace).ToList();
        var inputs = lines.Where(l => l.Contains("\"kind\":\"tap\"") || l.Contains("\"kind\":\"drag\"")).Select(l => (Path: Field(l, "path"), Hit: Field(l, "hit"))).ToList();
        string[] probed =
        [
            Home + "BtnGuess", Home + "BtnCall", Home + "BtnChat", Home + "BtnCollection", Home + "BtnGuessEmoji",
            Home + "NotificationUnlock/Content/BtnClose", Home + "BtnSetting",
            .. Switches.Select(s => $"{Settings}Settings/{s}/Button"), Settings + "Close",
        ];
        Assert.Equal(probed, inputs.Select(i => i.Path));
        // A switch's picture on top is what a click finds; the press still goes to its button.
        foreach (var (path, hit) in inputs)
            Assert.True(hit == path || hit?.StartsWith(path + "/", StringComparison.Ordinal) == true, $"{w}x{h}: a click at the centre of {path} lands on {hit ?? "nothing"}");

        // The layout matches the window's width when it is narrower than 9:16, else its height.
        var scale = w / (float)h < 0.5625f ? w / 1080f : h / 1920f;
        var creative = lines.Where(l => l.Contains("\"kind\":\"http\"") && l.Contains("/ads/creative/banner_"))
            .Select(l => l[(l.IndexOf("/ads/creative/", StringComparison.Ordinal) + 14)..].Split('"')[0]).First();
        var home = Raylib.LoadImage(homeShot);
        var picture = Raylib.LoadImage(Path.Combine(ContentPaths.FindRoot(), "ads", creative + ".png"));
        var settings = Raylib.LoadImage(settingsShot);
        try
        {
            Assert.Equal((w, h), (home.Width, home.Height));
            BannerIsTheCreativeInItsBox(home, picture, scale, $"{w}x{h}");

            // Centre of the settings panel, canvas units from the bottom left; then window pixels.
            var cw = w / scale;
            var ch = h / scale;
            var top = ch / 2 + 350 + 520;
            (int X, int Y) Px(float x, float y) => ((int)(x * scale), (int)(h - y * scale));
            for (var i = 0; i < Switches.Length; i++)
                Is(settings, $"{w}x{h} {Switches[i]} switch", Green, Px(cw / 2 + 300, top - 210 - i * RowPitch - 70));
            Is(settings, $"{w}x{h} close button", Orange, Px(cw / 2 + 150, top - 1040 + 95), Px(cw / 2 - 150, top - 1040 + 95));
        }
        finally
        {
            Raylib.UnloadImage(home);
            Raylib.UnloadImage(picture);
            Raylib.UnloadImage(settings);
        }
    }

    // The banner's box is 1080 x 170 reference units at the foot, centred; the creative is fitted into it whole.
    // A box cut at the window's sides would show other columns of the picture there.
    private static void BannerIsTheCreativeInItsBox(Image screen, Image picture, float scale, string shape)
    {
        var boxW = 1080 * scale;
        var boxH = 170 * scale;
        var left = (screen.Width - boxW) / 2;
        Assert.True(left >= -0.5f, $"{shape}: the banner box is {boxW:0} px wide, wider than the window");
        var fit = MathF.Min(boxW / picture.Width, boxH / picture.Height);
        var pw = picture.Width * fit;
        var ph = picture.Height * fit;
        var x0 = left + (boxW - pw) / 2;
        var y0 = screen.Height - boxH + (boxH - ph) / 2;
        double diff = 0, sum = 0, sumSq = 0;
        var n = 0;
        for (var y = (int)y0 + 2; y < (int)(y0 + ph) - 2; y += 2)
        for (var x = (int)x0 + 2; x < (int)(x0 + pw) - 2; x += 2)
        {
            var s = Raylib.GetImageColor(screen, x, y);
            var p = Raylib.GetImageColor(picture, (int)((x + 0.5f - x0) / fit), (int)((y + 0.5f - y0) / fit));
            diff += (Math.Abs(s.R - p.R) + Math.Abs(s.G - p.G) + Math.Abs(s.B - p.B)) / 3.0;
            var luma = 0.3 * s.R + 0.59 * s.G + 0.11 * s.B;
            sum += luma;
            sumSq += luma * luma;
            n++;
        }
        var mean = sum / n;
        var spread = Math.Sqrt(sumSq / n - mean * mean);
        Assert.True(spread > 20, $"{shape}: brightness spread in the banner: {spread:0.0}");
        Assert.True(diff / n < 18, $"{shape}: mean difference from the creative: {diff / n:0.0}");
    }

    private static string? Field(string line, string name)
    {
        var key = $"\"{name}\":";
        var at = line.IndexOf(key, StringComparison.Ordinal) + key.Length;
        return line[at] == '"' ? line[(at + 1)..line.IndexOf('"', at + 1)] : null;
    }

    private static bool Green(Color c) => c.G > 150 && c.G > c.R + 40 && c.G > c.B + 40;
    private static bool Orange(Color c) => c.R > 200 && c.G is > 100 and < 190 && c.B < 100;

    private static void Is(Image img, string what, Func<Color, bool> test, params (int X, int Y)[] points)
    {
        foreach (var (x, y) in points)
        {
            Assert.True(x >= 0 && y >= 0 && x < img.Width && y < img.Height, $"{what} at ({x}, {y}) lies outside the window");
            var c = Raylib.GetImageColor(img, x, y);
            Assert.True(test(c), $"{what} at ({x}, {y}): got ({c.R}, {c.G}, {c.B})");
        }
    }
}
