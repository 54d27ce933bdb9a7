using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Core;
using Raylib_cs;

namespace MurmurManor.App.Tests.Voice;

/// <summary>The voice game in a real 540 × 960 window, read back from screenshots' pixels by colour class.</summary>
public class VoiceWindowTests
{
    // Half the reference units. The answer area's centre: 350 + 1010 / 2 units from the top.
    private const int CentreX = 270, SpectrumY = 427;
    // The countdown bar: 920 units wide at the foot of the 160-unit area that starts 180 units from the top.
    private const int BarY = 151, BarLeft = 50, BarRight = 490;
    // The right-answer popup's picture: 600 units square, 40 units above the middle; sampled short of its edges.
    private const int PictureX = 270, PictureY = 460, PictureHalf = 150, Inset = 10;

    [Fact]
    public void The_voice_the_countdown_and_the_right_answer_look_as_they_should()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mm-voicewin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // After the hint only the right card is left to take a tap: every card is tried, 0.3 s apart (faster
        // taps would open the log console).
        var cards = string.Concat(Enumerable.Range(1, 8).Select(i =>
            $"tap \"{VoiceGame.Content}/GuessItem{(i == 1 ? "" : "#" + i)}/Mask/IconAnswer\"\nwait 0.3\n"));
        File.WriteAllText(Path.Combine(dir, "play.txt"),
            "wait-until screen.shown name=ScreenHome timeout 60\nwait 5\ntap UIManager/ScreenHome/BtnGuess\n"
            + "wait-until video.play timeout 20\nwait 2\nscreenshot " + Shot("voice") + "\n"
            + "wait-until sound type=WhoseVoiceIsit timeout 10\nwait 1\nscreenshot " + Shot("countdown") + "\n"
            + "tap " + VoiceGame.Helps + "/BtnHint\nwait-until ad.reward timeout 10\nwait 0.5\n" + cards
            + "wait-until popup.shown name=PopupChooseRight timeout 5\nwait 0.9\nscreenshot " + Shot("right") + "\nquit\n");

        var run = WindowGame.Run(["--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "play.txt"),
            "--set", "ads.present_seconds=0.5"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        KeptShots.Keep(Shot("countdown"), "voice");

        var voice = Raylib.LoadImage(Shot("voice"));
        var countdown = Raylib.LoadImage(Shot("countdown"));
        var right = Raylib.LoadImage(Shot("right"));
        try
        {
            Assert.Equal((540, 960), (voice.Width, voice.Height));
            SpectrumMovesAndFillsInOrder(voice);

            // Still in the prompt: the bar is full and green, from end to end.
            foreach (var x in new[] { BarLeft, CentreX, BarRight })
            {
                var c = Raylib.GetImageColor(countdown, x, BarY);
                Assert.True(ColourClass(c) == "green", $"bar at ({x}, {BarY}): ({c.R}, {c.G}, {c.B}) is {ColourClass(c)}");
            }

            // The popup shows one of the block's characters whole, over a dimmed screen, with confetti about.
            var best = Characters().Select(p => (p, Diff(right, p))).MinBy(t => t.Item2);
            Assert.True(best.Item2 < 20, $"closest character {best.p}: mean difference {best.Item2:0.0}");
            Assert.True(Luma(Raylib.GetImageColor(right, 20, 400)) < Luma(Raylib.GetImageColor(voice, 20, 400)), "the screen behind is dimmed");
        }
        finally
        {
            Raylib.UnloadImage(voice);
            Raylib.UnloadImage(countdown);
            Raylib.UnloadImage(right);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // The spectrum stands on end between the two columns of cards: a bar's height runs across the screen, and
    // the fill, which starts with the outermost left bar, starts at the bottom.
    private static void SpectrumMovesAndFillsInOrder(Image img)
    {
        var lengths = new List<int>();
        var filled = new List<bool>();
        for (var i = 7; i >= 0; i--) Bar(img, SpectrumY + (int)MathF.Round((30 + i * 54) * 0.5f), lengths, filled);
        for (var i = 0; i < 8; i++) Bar(img, SpectrumY - (int)MathF.Round((30 + i * 54) * 0.5f), lengths, filled);
        Assert.True(lengths.Max() - lengths.Min() >= 10, "bar lengths " + string.Join(",", lengths));
        Assert.True(filled[0] && filled[1], "the first bars in fill order are coloured: " + string.Join(",", filled));
        Assert.False(filled[^1] || filled[^2], "the last bars in fill order are not: " + string.Join(",", filled));
    }

    private static void Bar(Image img, int y, List<int> lengths, List<bool> filled)
    {
        int first = -1, last = -1, orange = 0;
        for (var x = CentreX - 70; x <= CentreX + 70; x++)
        {
            var k = BarClass(Raylib.GetImageColor(img, x, y));
            if (k == 0) continue;
            if (first < 0) first = x;
            last = x;
            if (k == 2) orange++;
        }
        lengths.Add(first < 0 ? 0 : last - first + 1);
        filled.Add(orange > 2);
    }

    // 1: the pale bar, 2: its orange fill, 0: anything else.
    private static int BarClass(Color c)
        => c.R > 230 && c.G is > 100 and < 175 && c.B < 90 ? 2 : c.R > 150 && c.G > 150 && c.B > 190 ? 1 : 0;

    private static string ColourClass(Color c)
        => c.R > 220 && c.G > 200 && c.B < 90 ? "yellow"
            : c.R > 220 && c.G < 60 && c.B < 60 ? "red"
            : c.R < 110 && c.G > 190 && c.B > 190 ? "blue"
            : c.R < 150 && c.G > 170 && c.B < 110 ? "green" : "other";

    private static IEnumerable<string> Characters()
        => Directory.GetDirectories(Path.Combine(ContentPaths.FindRoot(), "characters")).Select(d => Path.Combine(d, "card.png"));

    private static double Diff(Image shot, string picture)
    {
        var p = Raylib.LoadImage(picture);
        try
        {
            double diff = 0;
            var n = 0;
            for (var y = Inset - PictureHalf; y < PictureHalf - Inset; y += 4)
            for (var x = Inset - PictureHalf; x < PictureHalf - Inset; x += 4)
            {
                var s = Raylib.GetImageColor(shot, PictureX + x, PictureY + y);
                var q = Raylib.GetImageColor(p, (int)((x + PictureHalf + 0.5f) / (2 * PictureHalf) * p.Width), (int)((y + PictureHalf + 0.5f) / (2 * PictureHalf) * p.Height));
                diff += (Math.Abs(s.R - q.R) + Math.Abs(s.G - q.G) + Math.Abs(s.B - q.B)) / 3.0;
                n++;
            }
            return diff / n;
        }
        finally
        {
            Raylib.UnloadImage(p);
        }
    }

    private static double Luma(Color c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
}
