/*
 * Sends ad requests through the gate of an AdWorld and checks what they leave behind: the traced
 * reason, the attribution events, the log lines and the capping wait. Each test sets the fake
 * network's readiness, makes its requests, raises the network's close or failure events by hand
 * and moves the manual clock with Run. The wait is left at its default of 12 real seconds, which
 * the run lengths are chosen around.
 */
using MurmurManor.Engine.Logging;

namespace MurmurManor.Game.Tests.Ads;

/// <summary>What the gate reports on each path, and the capping details its reactions leave behind.</summary>
public class AdGateReportTests
{
    /// <summary>
    /// Call this after the world is built, because the AdWorld constructor runs AdAnalytics.Reset,
    /// and before the request, because only later events reach the list.
    /// </summary>
    private static List<string> Attributions()
    {
        var sent = new List<string>();
        AdAnalytics.SendAttribution = sent.Add;
        return sent;
    }

    /// <summary>
    /// Each row fails one condition, and its events show how far the gate got. The first three
    /// reasons are decided before anything is sent; "miss_time" stops after the call event, and
    /// "not_ready" also passes the capping step.
    /// </summary>
    public static TheoryData<string, string[]> GatePaths => new()
    {
        { "first_use", [] },
        { "switch_off", [] },
        { "debug", [] },
        { "miss_time", ["af_inters_call_show"] },
        { "not_ready", ["af_inters_call_show", "af_inters_passed_capping_time"] },
        { "shown", ["af_inters_call_show", "af_inters_passed_capping_time", "af_inters_available"] },
    };

    [Theory]
    [MemberData(nameof(GatePaths))]
    public void Gate_sends_the_attribution_events_of_the_steps_it_reached(string path, string[] events)
    {
        using var w = new AdWorld(debug: path == "debug");
        if (path != "first_use") w.ReturningPlayer();
        w.Remote.inter_ad_on_off = path != "switch_off";
        w.Network.InterstitialReady = path != "not_ready";
        // Starts the capping wait directly, so no earlier ad has to be shown and no earlier events
        // need filtering out.
        if (path == "miss_time") w.Ads.SetAdsInterval();
        var sent = Attributions();

        w.Ads.ShowAdUnit(() => { }, AdsManager.SELECT_CALL);

        Assert.Equal(path, w.LastGate.FieldText("reason"));
        Assert.Equal(events, sent);
        Assert.Equal(path == "shown", w.Lines.Contains((LogLevel.Info, "ad ready, show ad")));
        Assert.Equal(path == "shown", w.Ads.isAdsShowing);
        // CanShowInterAds looks at the wait and the ad on screen only: it stays true when first
        // use, the switch, debug or a missing ad stopped the request.
        Assert.Equal(path != "shown" && path != "miss_time", w.Ads.CanShowInterAds());
    }

    [Theory]
    [InlineData(true, new[] { "af_rewarded_call_show", "af_rewarded_available" })]
    [InlineData(false, new[] { "af_rewarded_call_show" })]
    public void Rewarded_request_sends_its_attribution_events(bool ready, string[] events)
    {
        using var w = new AdWorld();
        w.Network.RewardedReady = ready;
        var sent = Attributions();

        w.Ads.ShowRewardVideo(() => { });

        Assert.Equal(events, sent);
        Assert.Equal(ready, w.Ads.isAdsShowing);
        Assert.Equal(ready, AppOpenAdManager.ResumeFromAds);
    }

    [Fact]
    public void Display_failure_starts_the_capping_wait_and_leaves_the_return_flag_set()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Network.InterstitialReady = true;
        w.Ads.ShowAdUnit(() => { }, AdsManager.BACK_HOME);

        w.Network.FailInterstitialDisplay();
        // A normal close clears this flag; a failed display leaves it true.
        Assert.True(AppOpenAdManager.ResumeFromAds);

        w.Network.InterstitialReady = true;
        w.Run(5);
        w.Ads.ShowAdUnit(() => { }, AdsManager.BACK_HOME);
        Assert.Equal("miss_time", w.LastGate.FieldText("reason"));
        // Second 5 falls inside the wait begun by the failure; 5 + 7.1 = 12.1 is past its end.
        w.Run(7.1);
        w.Ads.ShowAdUnit(() => { }, AdsManager.BACK_HOME);
        Assert.Equal("shown", w.LastGate.FieldText("reason"));
    }

    [Fact]
    public void An_earlier_capping_wait_reopens_the_gate_though_a_later_one_still_runs()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Network.RewardedReady = true;
        w.Ads.ShowRewardVideo(() => { });
        w.Network.Reward();
        w.Network.CloseRewarded();
        w.Run(5);
        w.Network.InterstitialReady = true;
        // At second 5 the reward's wait still runs, so the request has to ignore the interval to
        // get a second wait started by its close.
        w.Ads.ShowAdUnit(() => { }, AdsManager.BACK_VIDEO, null, ignore_ads_interval: true);
        w.Run(1);
        w.Network.CloseInterstitial();

        // The reward's wait ends at second 12, the interstitial's at 18.
        w.Network.InterstitialReady = true;
        // Brings the clock to 5 + 1 + 6.1 = 12.1, between the two ends.
        w.Run(6.1);
        w.Ads.ShowAdUnit(() => { }, AdsManager.BACK_VIDEO);

        Assert.Equal("shown", w.LastGate.FieldText("reason"));
    }

    [Fact]
    public void Resetting_the_showing_flag_closes_the_gate_only_after_a_full_screen_ad_started()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Network.InterstitialReady = true;

        // With no ad started, the reset must change nothing: no log line and no wait.
        w.Ads.CheckResetAdsInterval();
        Assert.True(w.Ads.CanShowInterAds());
        Assert.DoesNotContain((LogLevel.Info, "Reset AdsShowing"), w.Lines);

        w.Network.RewardedReady = true;
        w.Ads.ShowRewardVideo(() => { });
        w.Ads.CheckResetAdsInterval();
        Assert.Contains((LogLevel.Info, "Reset AdsShowing"), w.Lines);
        Assert.False(w.Ads.isAdsShowing);
        // The wait counts from the reset, not from a close: shut at 11.9 s, open at 12.1 s.
        w.Run(11.9);
        Assert.False(w.Ads.CanShowInterAds());
        w.Run(0.2);
        Assert.True(w.Ads.CanShowInterAds());
    }

    [Fact]
    public void First_use_key_is_stored_once_as_1_and_saved_at_once()
    {
        using var w = new AdWorld();
        Assert.False(w.Ads.IsDoneFirstUse());

        w.Ads.SetFirstUse();
        // The 5 is a marker: if the second SetFirstUse wrote again, it would be lost.
        w.World.Prefs.SetInt(AdsManager.FIRST_USE, 5);
        w.Ads.SetFirstUse();

        Assert.True(w.Ads.IsDoneFirstUse());
        Assert.Equal(5, w.World.Prefs.GetInt(AdsManager.FIRST_USE));
        Assert.Contains("\"first_use\"", File.ReadAllText(w.World.Prefs.FilePath));
        // IsDone, which the gate goes by, reads another key and is not affected by this one.
        Assert.False(w.Ads.IsDone());
    }
}
