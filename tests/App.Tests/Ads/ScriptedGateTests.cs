using MurmurManor.App.Tests.Services;

namespace MurmurManor.App.Tests.Ads;

/// <summary>A fresh install played from a script with the shipped house ads and the embedded backend, as the game is launched.</summary>
public class ScriptedGateTests
{
    public static TheoryData<bool, string, string, string, string> Taps => new()
    {
        // launched without network, button, gate placement, traced reason, screen it leads to
        // An interstitial is loaded and the switch is on, yet the first gated step of a fresh install runs at once.
        { false, "BtnChat", "chat", "first_use", "ChatManager" },
        // The guess button stores the first-use flag before its gate: the house interstitial shows, the screen follows its close.
        { false, "BtnGuess", "click_guess", "shown", "GuessManager" },
        // The launch's one fetch failed: the first launch's switches stay off, no ad service starts, even with the network back.
        { true, "BtnGuess", "click_guess", "switch_off", "GuessManager" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void The_first_gated_tap_of_a_fresh_install(bool offline, string button, string placement, string reason, string screen)
    {
        using var dir = new TempDir("mm-script-gate-");
        var trace = Path.Combine(dir, "trace.jsonl");
        var script = Path.Combine(dir, "play.txt");
        // Past the start-up overlay (4 s) and the MREC view over the bottom buttons (3 s), the tap reaches the button.
        File.WriteAllText(script, (offline ? "network off\n" : "")
            + "wait-until screen.shown name=ScreenHome timeout 60\n"
            + (offline ? "network on\nwait-until popup.hidden name=PopupInternetConnection timeout 10\n" : "")
            + $"wait 5\ntap UIManager/ScreenHome/{button}\nwait 1\nquit\n");
        var err = new StringWriter();

        var code = Launcher.Run(["--headless", "--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", script], TextWriter.Null, err);

        Assert.True(code == 0, err.ToString());
        var run = Trace.Read(trace);
        Assert.Equal(offline ? "Failure" : "Success", Trace.Text(Assert.Single(run.Of("remote_config")), "status"));
        Assert.Equal("UIManager/ScreenHome/" + button, Trace.Text(Assert.Single(run.Of("tap")), "hit"));
        var gate = Assert.Single(run.Of("ad.gate"));
        Assert.Equal((placement, reason), (Trace.Text(gate, "placement"), Trace.Text(gate, "reason")));
        var loads = run.Of("ad.load").Where(l => Trace.T(l) < Trace.T(gate)).Select(l => Trace.Text(l, "format")).ToList();
        if (offline) Assert.Empty(loads);
        else Assert.Contains("interstitial", loads);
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
