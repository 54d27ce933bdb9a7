/*
 * Checks when the step given to ShowRewardVideo runs: shortly after a reward, later if the ad
 * closes without one, and not at all if no ad is ready. The tests set the ready flags, play the
 * network by calling Reward and CloseRewarded on the fake, and advance the clock. The reason field
 * of w.LastGate tells how each request for an ad was decided, for rewarded ads and interstitials
 * alike.
 */
using MurmurManor.Engine.Timing;

namespace MurmurManor.Game.Tests.Ads;

public class RewardedTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Reward_runs_the_step_two_tenths_of_a_real_second_later_whatever_the_time_scale(float scale)
    {
        using var w = new AdWorld();
        w.Network.RewardedReady = true;
        Time.Scale = scale;
        var ran = 0;

        w.Ads.ShowRewardVideo(() => ran++);
        Assert.Equal("shown", w.LastGate.FieldText("reason"));
        Assert.Contains("show rewarded", w.Network.Calls);
        w.Network.Reward();
        w.Network.CloseRewarded();

        // 0.18 s is just short of the 0.2 s delay and 0.05 s more is just past it. With scale 0
        // game time stands still, so the delay must run in real time.
        w.Run(0.18);
        Assert.Equal(0, ran);
        w.Run(0.05);
        Assert.Equal(1, ran);
        // A further second shows that the step runs once and is not repeated.
        w.Run(1);
        Assert.Equal(1, ran);
        Assert.Null(AdsManager.actionRewarded);
    }

    [Fact]
    public void A_reward_closes_the_interstitial_gate_for_the_capping_time()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        w.Network.RewardedReady = true;
        // An interstitial is ready throughout, so only the time since the reward can refuse it.
        w.Network.InterstitialReady = true;
        w.Ads.ShowRewardVideo(() => { });
        w.Network.Reward();
        w.Network.CloseRewarded();

        // At 5 s the capping time still holds; after 8 s more, at 13 s, it is over.
        w.Run(5);
        w.Ads.ShowAdUnit(() => { }, AdsManager.BACK_VIDEO);
        Assert.Equal("miss_time", w.LastGate.FieldText("reason"));

        w.Run(8);
        w.Ads.ShowAdUnit(() => { }, AdsManager.BACK_VIDEO);
        Assert.Equal("shown", w.LastGate.FieldText("reason"));
    }

    [Fact]
    public void Closed_without_reward_the_step_waits_and_the_next_interstitial_close_runs_it_after_its_own()
    {
        using var w = new AdWorld();
        w.ReturningPlayer();
        var order = new List<string>();
        w.Network.RewardedReady = true;
        w.Ads.ShowRewardVideo(() => order.Add("help"));
        w.Network.CloseRewarded();
        // Ten times the usual delay of 0.2 s, so the step is really waiting for something else.
        w.Run(2);
        Assert.Empty(order);

        w.Network.InterstitialReady = true;
        w.Ads.ShowAdUnit(() => order.Add("screen"), AdsManager.PLAY_AGAIN);
        // No frame runs before the check: both steps run inside this call, the interstitial's own
        // first.
        w.Network.CloseInterstitial();

        Assert.Equal(new[] { "screen", "help" }, order);
    }

    [Theory]
    [InlineData(true, new[] { "Ads not ready yet!" }, "reward_ad/RewardedVideoAdNotReady_InternetReady")]
    [InlineData(false, new[] { "Ads not ready yet!", "No internet connection!" }, "reward_ad/RewardedVideoAdNotReady_InternetNotReady")]
    public void No_rewarded_ad_shows_the_toasts_in_order_and_never_grants_the_help(bool network, string[] toasts, string analytics)
    {
        using var w = new AdWorld();
        if (!network) w.NetworkOff();
        var ran = 0;

        w.Ads.ShowRewardVideo(() => ran++);
        // The engine's toasts come one after another, a short one lasting 2 s.
        w.Run(3);

        Assert.Equal(0, ran);
        Assert.Equal("not_ready", w.LastGate.FieldText("reason"));
        Assert.Equal(toasts, w.Kind("toast").Select(e => e.FieldText("text")));
        Assert.Equal(new[] { analytics }, w.Analytics);
        Assert.DoesNotContain("show rewarded", w.Network.Calls);
        // No ad covered the game, so the flag for coming back from one must stay down.
        Assert.False(AppOpenAdManager.ResumeFromAds);
    }

    [Fact]
    public void Debug_grants_every_help_at_once_with_no_ad_and_no_toast()
    {
        using var w = new AdWorld(debug: true);
        // Being offline would bring a toast and a ready ad would be shown. Neither happens, so
        // debug is decided before both.
        w.NetworkOff();
        w.Network.RewardedReady = true;
        var ran = 0;

        w.Ads.ShowRewardVideo(() => ran++);

        Assert.Equal(1, ran);
        Assert.Equal("debug", w.LastGate.FieldText("reason"));
        Assert.Empty(w.Kind("toast"));
        Assert.DoesNotContain("show rewarded", w.Network.Calls);
    }
}
