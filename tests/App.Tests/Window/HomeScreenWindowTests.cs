using Raylib_cs;
using MurmurManor.Tests.Shared;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Window;

/// <summary>The home screen in a real window on a private X server, read back from its pixels.</summary>
public partial class HomeScreenWindowTests
{
    [Fact]
    public void AfterTheEntranceTheLogoAndEveryButtonStandInTheirPlaces()
    {
        using var dir = new TempDir("mm-homewin-");
        var shot = Path.Combine(dir, "home.png");
        // 1 s of entrance tweens, and the start-up overlay gone 4 s after the scene starts.
        File.WriteAllText(Path.Combine(dir, "play.txt"),
            "wait-until scene.activated name=Gameplay timeout 40\nwait 4.5\nscreenshot " + shot + "\nquit\n");

        var run = WindowGame.Run(["--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "play.txt")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        Assert.True(File.Exists(shot), "the screenshot was written");
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (img.Width, img.Height));
            // Window pixels are half the reference layout's units.
            // The logo's orange lower line, inside the logo's box at the top.
            var orange = Count(img, 60, 80, 480, 280, c => c.R > 200 && c.G is > 90 and < 190 && c.B < 90);
            Assert.True(orange > 1500, $"orange logo pixels: {orange}");
            var orangeBelow = Count(img, 60, 800, 480, 950, c => c.R > 200 && c.G is > 90 and < 190 && c.B < 90);
            Assert.True(orangeBelow < 50, $"orange pixels at the foot: {orangeBelow}");

            // Both ends of each button, clear of the captions: a button still sliding would leave one end on the sky.
            Is(img, "voice button", Purple, (100, 385), (440, 385));
            Is(img, "illusion button", Teal, (100, 505), (430, 520));
            Is(img, "call button", Green, (95, 625), (250, 625));
            Is(img, "chat button", Orange, (290, 625), (440, 625));
            Is(img, "collection button", Purple, (145, 730), (395, 730));
            Is(img, "lock badge", Gold, (445, 470));
            Is(img, "sky left of the buttons", c => !Purple(c) && !Teal(c), (40, 385), (40, 505));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static bool Purple(Color c) => c.B > 170 && c.R > c.G + 30 && c.B > c.R;
    private static bool Teal(Color c) => c.G > 140 && c.B > 140 && c.R < 120;
    private static bool Green(Color c) => c.G > 150 && c.G > c.R + 40 && c.G > c.B + 40;
    private static bool Orange(Color c) => c.R > 200 && c.G is > 100 and < 190 && c.B < 100;
    private static bool Gold(Color c) => c.R > 190 && c.G > 140 && c.B < 110;

    private static void Is(Image img, string what, Func<Color, bool> test, params (int X, int Y)[] points)
    {
        foreach (var (x, y) in points)
        {
            var c = Raylib.GetImageColor(img, x, y);
            Assert.True(test(c), $"{what} at ({x}, {y}): got ({c.R}, {c.G}, {c.B})");
        }
    }

    private static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (test(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }
}
