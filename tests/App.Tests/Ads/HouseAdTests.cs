/*
 * Walks one fresh install through the ad gate: the first use passes, a guess shows an
 * interstitial, the next step back is held by the capping clock, and a rewarded ad pays out. Each
 * step relies on the state left by the one before, so the calls cannot be reordered. The steps
 * counter tells when a gated callback ran, the trace tells why.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.App.Tests.Ads;

public class HouseAdTests
{
    [Fact]
    public void After_the_home_screen_the_gate_shows_a_house_interstitial_and_a_rewarded_help_from_the_embedded_backend()
    {
        using var run = new HouseAdRun();
        run.RunUntil(() => run.Find("screen.shown", "name", "ScreenHome") != null, 40, "home screen");
        var ads = AdsManager.instance!;
        Assert.True(ads.IsAlive);

        // Remote configuration starts consent and the ad services; a scene without it gets one here.
        var remote = RemoteConfigControl.instance;
        // A static instance may belong to an earlier world, so it counts only if it is alive and
        // tied to this run's world.
        if (remote == null || !remote.IsAlive || !ReferenceEquals(remote.World, run.World))
            new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>().InitializeRemoteConfig();
        run.RunUntil(() => run.Find("ad.load", "format", "interstitial") != null && run.Find("ad.load", "format", "rewarded") != null, 30, "house ads loaded");

        var request = run.Kind("http").First(e => e.FieldText("url")!.Contains("/ads/interstitial?unit="));
        Assert.Equal("200", request.FieldText("status"));

        // A fresh install passes the first call without an ad; the guess button sets the flag first.
        var steps = 0;
        ads.ShowAdUnit(() => steps++, AdsManager.CHAT);
        Assert.Equal(("first_use", 1), (run.Kind("ad.gate").Last().FieldText("reason"), steps));
        ads.SetDone();
        ads.ShowAdUnit(() => steps++, AdsManager.CLICK_GUESS);
        var gate = run.Kind("ad.gate").Last();
        Assert.Equal(("click_guess", "true", "shown"), (gate.FieldText("placement"), gate.FieldText("shown"), gate.FieldText("reason")));
        // Still 1: the interstitial is up, and the second callback waits for its close.
        Assert.Equal(1, steps);

        run.RunUntil(() => run.Find("ad.closed", "format", "interstitial") != null, 10, "interstitial closed");
        // The callback may run some frames after the close is traced, so steps is read a little
        // later.
        run.RunFor(0.1);
        Assert.Equal(2, steps);
        var show = run.Find("ad.show", "format", "interstitial")!;
        Assert.Equal("click_guess", show.FieldText("placement"));
        Assert.False(AppOpenAdManager.ResumeFromAds);

        // The capping clock now holds the next interstitial back.
        ads.ShowAdUnit(() => steps++, AdsManager.BACK);
        // A withheld ad does not block the player: the callback runs at once, taking steps from 2
        // to 3.
        Assert.Equal(("miss_time", 3), (run.Kind("ad.gate").Last().FieldText("reason"), steps));

        var helps = 0;
        ads.ShowRewardVideo(() => helps++);
        run.RunUntil(() => run.Find("ad.reward", "format", "rewarded") != null, 10, "reward");
        // The reward is traced before the callback runs: helps is 0 here and 1 within 0.3 s.
        Assert.Equal(0, helps);
        run.RunFor(0.3);
        Assert.Equal(1, helps);
    }
}
