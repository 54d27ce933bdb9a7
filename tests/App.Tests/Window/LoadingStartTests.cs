using Xunit.Abstractions;
using MurmurManor.App.Tests.Support;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Window;

public class LoadingStartTests(ITestOutputHelper output)
{
    // The first frame that shows "Loading" is drawn right after the scene is built: if building it held the
    // frame thread (sounds decoded there, say), the bar's clock has run on and the bar shows a jump, not 0 %.
    [Fact]
    public void TheBarStartsEmptyInTheFirstFrameThatShowsIt()
    {
        using var display = XvfbDisplay.Start();
        var dir = Path.Combine(Path.GetTempPath(), "mm-bar-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var first = Path.Combine(dir, "first.png");
            var later = Path.Combine(dir, "later.png");
            var script = Path.Combine(dir, "play.txt");
            File.WriteAllLines(script,
            [
                "wait-until scene.activated name=Loading timeout 30",
                $"screenshot \"{first}\"",
                "wait 1",
                $"screenshot \"{later}\"",
                "quit",
            ]);
            var (code, err) = WindowGame.Run(display, ["--data-dir", Path.Combine(dir, "data"), "--script", script], 90_000);
            Assert.True(code == 0, $"exit {code}: {err}");

            var (a, b) = (LoadingBarTests.Fill(first), LoadingBarTests.Fill(later));
            output.WriteLine($"bar fill: first frame {a:0.000}, a second later {b:0.000}");
            Assert.True(a < 0.05, $"the first frame shows the bar at {a:0.000}");
            Assert.True(b > a + 0.05, $"the bar moves on: {a:0.000} then {b:0.000}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
