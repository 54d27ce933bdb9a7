using MurmurManor.Engine.Logging;
using MurmurManor.Game.Tests.Ads;

namespace MurmurManor.App.Tests.Ads;

/// <summary>
/// The ad gate as a player meets it on the home screen of the whole game: the embedded backend's remote values,
/// the consent step starting the network, and an ad network that has an interstitial ready when the case says so.
/// </summary>
public class HomeGateTests
{
    public static TheoryData<string, bool, bool, bool, bool, string, string, string> Cases => new()
    {
        // control, returning player, remote switch on, ad ready, "ads.debug", traced reason, placement, screen it leads to
        { "BtnChat", false, true, true, false, "first_use", "chat", "ChatManager" },
        // The guess button stores the first-use flag before it calls the gate, so a fresh install sees the ad here.
        { "BtnGuess", false, true, true, false, "shown", "click_guess", "GuessManager" },
        { "BtnChat", true, false, true, false, "switch_off", "chat", "ChatManager" },
        { "BtnChat", true, true, false, false, "not_ready", "chat", "ChatManager" },
        { "BtnChat", true, true, true, true, "debug", "chat", "ChatManager" },
        { "BtnChat", true, true, true, false, "shown", "chat", "ChatManager" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tap_passes_the_gate_with_the_traced_reason_and_leads_on_at_once_or_when_the_ad_closes(
        string control, bool returning, bool switchOn, bool ready, bool debug, string reason, string placement, string screen)
    {
        var network = new FakeMediation();
        using var run = new AdGameRun(network, debug ? [("ads.debug", "true")] : []).AtHome(adsStart: !debug);
        // The shipped remote values allow interstitials; only the switch case turns them off.
        Assert.True(RemoteConfigControl.instance!.inter_ad_on_off);
        RemoteConfigControl.instance.inter_ad_on_off = switchOn;
        if (returning) AdsManager.instance!.SetDone();
        network.InterstitialReady = ready;
        var mark = run.Mark();

        Assert.Equal(AdGameRun.Home + control, run.Tap(AdGameRun.Home + control));

        var gate = Assert.Single(run.Since(mark, "ad.gate"));
        var shown = reason == "shown";
        Assert.Equal((placement, shown ? "true" : "false", reason), (gate.FieldText("placement"), gate.FieldText("shown"), gate.FieldText("reason")));
        Assert.Equal(shown ? ["show interstitial " + placement] : [], network.Calls.Where(c => c.StartsWith("show interstitial")));
        var next = run.Since(mark, "screen.shown").Where(e => e.FieldText("name") == screen).ToList();
        if (!shown)
        {
            Assert.Equal(gate.Frame, Assert.Single(next).Frame);
            return;
        }
        Assert.Empty(next);
        Assert.True(AppOpenAdManager.ResumeFromAds);
        run.RunFor(1);
        Assert.DoesNotContain(run.Since(mark, "screen.shown"), e => e.FieldText("name") == screen);

        network.CloseInterstitial();
        run.Frames(1);
        Assert.Single(run.Since(mark, "screen.shown"), e => e.FieldText("name") == screen);
        Assert.False(AppOpenAdManager.ResumeFromAds);
    }

    [Fact]
    public void After_an_interstitial_closes_the_next_tap_within_twelve_seconds_misses_the_time_and_a_later_one_shows()
    {
        var network = new FakeMediation();
        using var run = new AdGameRun(network).AtHome();
        AdsManager.instance!.SetDone();
        network.InterstitialReady = true;
        run.Tap(AdGameRun.Home + "BtnChat");
        network.CloseInterstitial();
        var closedAt = run.World.Clock.RealTime;

        // Stands for the way back to the home screen; the MREC view that comes with it covers the bottom buttons for its 3 s.
        void BackHome()
        {
            UIManager.Instance.HideScreen<ChatManager>();
            UIManager.Instance.HideScreen<GuessManager>();
            UIManager.Instance.ShowScreen<ScreenHome>();
            run.RunFor(3.5);
        }

        BackHome();
        network.InterstitialReady = true;
        run.RunFor(11.5 - (run.World.Clock.RealTime - closedAt));
        var mark = run.Mark();
        Assert.Equal(AdGameRun.Home + "BtnGuess", run.Tap(AdGameRun.Home + "BtnGuess"));

        var missed = Assert.Single(run.Since(mark, "ad.gate"));
        Assert.Equal(("click_guess", "miss_time"), (missed.FieldText("placement"), missed.FieldText("reason")));
        Assert.Single(run.Lines, l => l == (LogLevel.Info, "miss time"));
        Assert.Contains(run.Since(mark, "screen.shown"), e => e.FieldText("name") == "GuessManager" && e.Frame == missed.Frame);
        Assert.Single(network.Calls, c => c.StartsWith("show interstitial"));

        BackHome();
        Assert.True(run.World.Clock.RealTime - closedAt > 12);
        mark = run.Mark();
        Assert.Equal(AdGameRun.Home + "BtnChat", run.Tap(AdGameRun.Home + "BtnChat"));

        Assert.Equal("shown", Assert.Single(run.Since(mark, "ad.gate")).FieldText("reason"));
        Assert.Equal(["show interstitial chat", "show interstitial chat"], network.Calls.Where(c => c.StartsWith("show interstitial")));
    }
}
