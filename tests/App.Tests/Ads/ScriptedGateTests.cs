using MurmurManor.App.Tests.Services;

namespace MurmurManor.App.Tests.Ads;

/// <summary>A fresh install played from a script with the shipped house ads and the embedded backend, as the game is launched.</summary>
public class ScriptedGateTests
{
    public static TheoryData<string, string, string, string> Taps => new()
    {
        // button, gate placement, traced reason, screen it leads to
        // An interstitial is loaded and the switch is on, yet the first gated step of a fresh install runs at once.
        { "BtnChat", "chat", "first_use", "ChatManager" },
        // The guess button stores the first-use flag before its gate: the house interstitial shows, the screen follows its close.
        { "BtnGuess", "click_guess", "shown", "GuessManager" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void The_first_gated_tap_of_a_fresh_install(string button, string placement, string reason, string screen)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mm-script-gate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var trace = Path.Combine(dir, "trace.jsonl");
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, $"""
            wait-until screen.shown name=ScreenHome timeout 60
            wait 5
            tap UIManager/ScreenHome/{button}
            wait 1
            quit
            """);
        var err = new StringWriter();

        var code = Launcher.Run(["--headless", "--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", script], TextWriter.Null, err);

        Assert.True(code == 0, err.ToString());
        var run = Trace.Read(trace);
        Assert.Equal("Success", Trace.Text(Assert.Single(run.Of("remote_config")), "status"));
        // Past the start-up overlay (4 s) and the MREC view over the bottom buttons (3 s), the tap reaches the button.
        Assert.Equal("UIManager/ScreenHome/" + button, Trace.Text(Assert.Single(run.Of("tap")), "hit"));
        var gate = Assert.Single(run.Of("ad.gate"));
        Assert.True(run.Of("ad.load").Any(l => Trace.Text(l, "format") == "interstitial" && Trace.T(l) < Trace.T(gate)), "no interstitial loaded before the tap");
        Assert.Equal((placement, reason), (Trace.Text(gate, "placement"), Trace.Text(gate, "reason")));
        var next = Assert.Single(run.Of("screen.shown"), l => Trace.Text(l, "name") == screen);
        var shows = run.Of("ad.show").Where(l => Trace.Text(l, "format") == "interstitial").ToList();
        if (reason != "shown")
        {
            Assert.Equal(Trace.Text(gate, "frame"), Trace.Text(next, "frame"));
            Assert.Empty(shows);
            return;
        }
        Assert.Equal(placement, Trace.Text(Assert.Single(shows), "placement"));
        var closed = Assert.Single(run.Of("ad.closed"), l => Trace.Text(l, "format") == "interstitial");
        Assert.True(Trace.T(next) >= Trace.T(closed), "the screen came before the interstitial closed");
    }
}
