/*
 * Checks the promise the gate makes to its callers: the step passed to ShowAdUnit runs once, at
 * once when no ad is shown, or when the shown ad closes or fails to display. The tests set up
 * first use, the remote switch, readiness and debug through AdWorld, then read the last ad.gate
 * trace and a counter raised by the step. Closing an ad also starts the capping wait, which is
 * tested on the manual clock. The last test swaps the mediation network to see where the handlers
 * go.
 */
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Timing;

namespace MurmurManor.Game.Tests.Ads;

public class AdGateTests
{
    /// <summary>
    /// Each row spoils one condition and leaves the others good, so the reason can come from that
    /// condition alone. The "debug" row would otherwise show an ad.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> RunAtOnceCases => new()
    {
        // reason, first use done, switch on, ad ready, debug
        { "first_use", false, true, true, false },
        { "switch_off", true, false, true, false },
        { "not_ready", true, true, false, false },
        { "debug", true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(RunAtOnceCases))]
    public void Gate_that_shows_nothing_runs_the_step_before_returning(string reason, bool done, bool switchOn, bool ready, bool debug)
    {
        using var w = new AdWorld(debug: debug);
        if (done) w.ReturningPlayer();
        w.Remote.inter_ad_on_off = switchOn;
        w.Network.InterstitialReady = ready;
        var ran = 0;

        w.Ads.ShowAdUnit(() => ran++, AdsManager.CLICK_CALL);

        // No frame has run since the request, so the step must have been called inside ShowAdUnit
        // and not queued.
        Assert.Equal(1, ran);
        Assert.Equal(reason, w.LastGate.FieldText("reason"));
        Assert.Equal(false, w.LastGate["shown"]);
        Assert.Equal("click_call", w.LastGate["placement"]);
        Assert.DoesNotContain(w.Network.Calls, c => c.StartsWith("show interstitial"));
        Assert.False(AppOpenAdManager.ResumeFromAds);
    }

    [Fact]
    public void Shown_interstitial_runs_the_step_once_when_it_closes()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Network.InterstitialReady = true;
        var ran = 0;
        var hasAd = 0;

        // The third argument is called as the ad is shown, the first only when it is over; hence
        // (0, 1) right after the request.
        w.Ads.ShowAdUnit(() => ran++, AdsManager.NEXT_QUEST, () => hasAd++);

        Assert.Equal("shown", w.LastGate.FieldText("reason"));
        Assert.Equal(true, w.LastGate["shown"]);
        Assert.Contains("show interstitial next_quest", w.Network.Calls);
        Assert.Equal((0, 1), (ran, hasAd));
        Assert.True(AppOpenAdManager.ResumeFromAds);

        // Time alone must not release the step; only the network's close event does.
        w.Run(1);
        Assert.Equal(0, ran);
        w.Network.CloseInterstitial();
        Assert.Equal(1, ran);
        Assert.False(AppOpenAdManager.ResumeFromAds);
        // A repeated close event must not run the step again, or the player would be moved on
        // twice.
        w.Network.CloseInterstitial();
        Assert.Equal(1, ran);
        Assert.Contains("inter_ad/InterstitialAdClosedEvent_next_quest", w.Analytics);
    }

    [Fact]
    public void Interstitial_that_fails_to_display_still_runs_the_step()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Network.InterstitialReady = true;
        var ran = 0;

        // The step has to survive a failed display too, otherwise the caller would wait for a
        // close that does not come.
        w.Ads.ShowAdUnit(() => ran++, AdsManager.BACK);
        w.Network.FailInterstitialDisplay();

        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(12)] // the class default
    [InlineData(20)] // as the server may set it
    public void Capping_after_a_close_lasts_the_configured_real_seconds_even_with_the_game_stopped(int capping)
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Remote.inter_ad_capping_time = capping;
        w.Network.InterstitialReady = true;
        w.Ads.ShowAdUnit(() => { }, AdsManager.END_CALL);
        w.Network.CloseInterstitial();
        // Stops game time, while Run counts the clock's real time. A wait measured in scaled time
        // would not end here. AdWorld sets the scale back to 1 on disposal.
        Time.Scale = 0;

        w.Network.InterstitialReady = true;
        // With 20 configured, the requests fall at 19.9 s and 20.1 s after the close.
        w.Run(capping - 0.1);
        var ran = 0;
        w.Ads.ShowAdUnit(() => ran++, AdsManager.DONE_CALL);
        Assert.Equal(1, ran);
        Assert.Equal("miss_time", w.LastGate.FieldText("reason"));
        Assert.Contains((LogLevel.Info, "miss time"), w.Lines);

        w.Run(0.2);
        w.Ads.ShowAdUnit(() => ran++, AdsManager.DONE_CALL);
        Assert.Equal("shown", w.LastGate.FieldText("reason"));
        // Still 1: the first request ran its step at once, while the second one's step is waiting
        // for its ad to close.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Ignoring_the_interval_shows_inside_the_capping_time()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Network.InterstitialReady = true;
        w.Ads.ShowAdUnit(() => { }, AdsManager.END_CALL);
        w.Network.CloseInterstitial();
        w.Network.InterstitialReady = true;

        // No time has passed since the close, so without the flag this request would end as
        // "miss_time".
        w.Ads.ShowAdUnit(() => { }, AdsManager.DONE_CALL, null, ignore_ads_interval: true);

        Assert.Equal("shown", w.LastGate.FieldText("reason"));
    }

    [Fact]
    public void First_use_flag_is_stored_once_and_opens_the_gate()
    {
        using var w = new AdWorld();
        w.Network.InterstitialReady = true;
        Assert.False(w.Ads.IsDone());

        w.Ads.SetDone();
        w.Ads.ShowAdUnit(() => { }, AdsManager.CLICK_GUESS);

        Assert.Equal(1, w.World.Prefs.GetInt(AdsManager.DONE_ADS));
        // Reads the file while the world is still alive, so the flag cannot depend on a save at
        // shutdown.
        Assert.Contains("\"done_ads\"", File.ReadAllText(w.World.Prefs.FilePath));
        Assert.Equal("shown", w.LastGate.FieldText("reason"));
    }

    [Fact]
    public void A_network_put_in_later_takes_the_handlers_and_the_old_one_reaches_nothing()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        var next = new FakeMediation { InterstitialReady = true };
        AdPlatform.Mediation = next;
        // AdWorld already put the handlers on its own network. Assigning Mediation does not move
        // them, so the formats must be initialized again after a swap.
        w.Ads.InitializeInterstitialAds();
        var ran = 0;

        w.Ads.ShowAdUnit(() => ran++, AdsManager.NEXT_QUEST);

        Assert.Contains("show interstitial next_quest", next.Calls);
        // The old network raises both endings while the new one's ad is up; a handler left on it
        // would run the step early.
        w.Network.CloseInterstitial();
        w.Network.FailInterstitialDisplay();
        Assert.Equal(0, ran);
        next.CloseInterstitial();
        Assert.Equal(1, ran);
    }
}
