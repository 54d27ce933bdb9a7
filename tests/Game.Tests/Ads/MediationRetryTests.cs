/*
 * Checks how the ad manager retries failed loads and how it starts the network, by watching
 * FakeMediation.Calls while the clock moves one frame at a time. TimesOf turns new entries into
 * game times, and AssertSeries compares the gaps between those times with the expected waits.
 * Failing formats, stored values and remote switches are set before the call that starts the
 * loads, because that call already acts on them.
 */
namespace MurmurManor.Game.Tests.Ads;

/// <summary>The mediation side's load retries and its start-up rules, on the fake network and a manual clock.</summary>
public class MediationRetryTests
{
    /// <summary>
    /// Expected waits in seconds: they double from 2 to 64 and then hold. The second 64 proves that
    /// the growth has stopped.
    /// </summary>
    private static readonly double[] Series = [2, 4, 8, 16, 32, 64, 64];

    /// <summary>Runs frames for <paramref name="seconds"/> and returns the game times at which the network was asked <paramref name="call"/>.</summary>
    private static List<double> TimesOf(AdWorld w, string call, double seconds)
    {
        var times = new List<double>();
        var seen = w.Network.Calls.Count(c => c == call);
        // Asks made before this method was entered count at the present time. That is how the
        // first load, asked by LoadMediationAds just before, opens the list.
        for (var i = 0; i < seen; i++) times.Add(w.World.Clock.GameTime);
        var end = w.World.Clock.GameTime + seconds;
        while (w.World.Clock.GameTime < end)
        {
            w.World.Step(AdWorld.Frame);
            var now = w.Network.Calls.Count(c => c == call);
            // The loop catches up on each new ask, so two asks in one frame give two equal times
            // rather than one.
            for (; seen < now; seen++) times.Add(w.World.Clock.GameTime);
        }
        return times;
    }

    private static void AssertSeries(List<double> times)
    {
        // Seven gaps need eight times, hence more than Series.Length and not just as many.
        Assert.True(times.Count > Series.Length, $"only {times.Count} attempts");
        // Pairs each time with the next one: times 0, 2.02 and 6.04 give the gaps 2.02 and 4.02.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).Take(Series.Length).ToList();
        // Each retry lands in the first frame at or past its delay; the failure itself arrives a frame after the ask.
        for (var i = 0; i < Series.Length; i++)
            Assert.True(gaps[i] >= Series[i] - 1e-6 && gaps[i] <= Series[i] + 3 * AdWorld.Frame, $"gap {i + 1}: {gaps[i]:0.000} s, expected {Series[i]} s");
    }

    [Theory]
    [InlineData("interstitial", "load interstitial")]
    [InlineData("rewarded", "load rewarded")]
    [InlineData("banner", "create banner")]
    [InlineData("mrec", "create mrec")]
    public void Every_format_retries_a_failing_load_2_4_8_16_32_64_64_seconds_apart(string format, string call)
    {
        using var w = new AdWorld(startFormats: false);
        w.Network.FailingLoads.Add(format);

        w.Ads.LoadMediationAds();

        // The seven waits add up to 190 s, so 260 s has room for the eight asks and the frames
        // lost at each retry.
        AssertSeries(TimesOf(w, call, 260));
    }

    [Fact]
    public void Each_interstitial_failure_is_reported_once_to_attribution_and_analytics()
    {
        using var w = new AdWorld(startFormats: false);
        var attribution = new List<string>();
        AdAnalytics.SendAttribution = name => attribution.Add(name);
        w.Network.FailingLoads.Add("interstitial");
        w.Ads.LoadMediationAds();

        // The asks fall at about 0, 2, 6, 14 and 30 s; the next would come near 62 s, outside the
        // window.
        var loads = TimesOf(w, "load interstitial", 40).Count;

        // The last load of the window may not have failed yet.
        var failures = w.Analytics.Count(a => a == "inter_ad/InterstitialAdLoadFailedEvent");
        Assert.InRange(failures, loads - 1, loads);
        Assert.Equal(failures, attribution.Count(a => a == "af_inters_load_fail"));
    }

    [Fact]
    public void Before_the_network_is_up_an_interstitial_load_is_retried_on_the_same_series_without_asking_it()
    {
        using var w = new AdWorld(startFormats: false);
        var asked = new List<double>();
        var lines = 0;
        // The network is not started here, so attempts do not reach Calls. They are counted by
        // their log line instead.
        w.Ads.LoadInterstitial();
        asked.Add(w.World.Clock.GameTime);
        while (w.World.Clock.GameTime < 200)
        {
            w.World.Step(AdWorld.Frame);
            var now = w.Lines.Count(l => l.Text == "Load Full Ads");
            // The first attempt's line is skipped because its time was added by hand above. With
            // lines at 0 and now at 2, one time is added and lines becomes 1.
            for (; lines + 1 < now; lines++) asked.Add(w.World.Clock.GameTime);
        }

        AssertSeries(asked);
        Assert.DoesNotContain("load interstitial", w.Network.Calls);
    }

    [Fact]
    public void A_load_asked_at_second_10_and_loaded_at_13_7_reports_a_load_time_of_3()
    {
        using var w = new AdWorld(startFormats: false);
        w.Run(10);
        w.Ads.LoadMediationAds();
        Assert.Contains("load interstitial", w.Network.Calls);
        w.Run(3.7);

        // 13.7 - 10 leaves 3.7 s, which is reported as 3: the time is cut to whole seconds, where
        // rounding would give 4.
        w.Network.LoadedInterstitial();

        Assert.Equal(["inter_ad/InterstitialAdLoadedEvent", "inter_ad/InterstitialAdLoadedEvent_TimeLoad_3"],
            w.Analytics.Where(a => a.StartsWith("inter_ad/InterstitialAdLoaded")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_show_rate_sets_the_first_use_flag_when_the_network_starts(bool stored)
    {
        using var w = new AdWorld(startFormats: false);
        // Stored before LoadMediationAds, since the flag is expected to be set during that call.
        if (stored) w.World.Prefs.SetInt("show_rate", 1);

        w.Ads.LoadMediationAds();

        Assert.Equal(stored, w.Ads.IsDone());
    }

    [Fact]
    public void With_the_banner_switch_off_no_banner_is_created_and_showing_it_does_nothing()
    {
        using var w = new AdWorld(startFormats: false);
        w.Remote.banner_ad_on_off = false;
        w.Ads.LoadMediationAds();
        w.Run(1);

        w.Ads.ShowBanner();
        w.Ads.CheckBanner();

        // The ending "banner" matches the create, show and hide entries of the fake in one check.
        Assert.DoesNotContain(w.Network.Calls, c => c.EndsWith("banner"));
        Assert.DoesNotContain(w.BannerActions(), a => a.StartsWith("banner"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void The_banner_is_as_wide_as_the_screen_in_pixels(int width, int height)
    {
        using var w = new AdWorld(startFormats: false);
        MurmurManor.Engine.UI.UiSystem.Of(w.World)!.SetVirtualScreenSize(width, height);

        w.Ads.DelayInitBanner();

        // The fake's width is 0 until one is asked for, so a match also proves that
        // DelayInitBanner set it.
        Assert.Equal(width, w.Network.BannerWidth);
    }

    [Theory]
    // listened again before the creations, failures heard after the three creations
    [InlineData(false, 9)]
    [InlineData(true, 3)]
    public void Listening_again_to_the_mrec_drops_every_earlier_subscription(bool listenAgain, int heard)
    {
        using var w = new AdWorld(startFormats: false);
        w.Network.FailingLoads.Add("mrec");
        // Each call adds a subscription: three of them hear each of the three failures three times.
        w.Ads.InitializeMRecAds();
        w.Ads.InitializeMRecAds();
        // Both branches create the third MREC. CheckMRECS leaves one subscription, so 3 failures
        // are heard 3 times; InitializeMRecAds leaves three, so they are heard 3 x 3 = 9 times.
        if (listenAgain) w.Ads.CheckMRECS();
        else w.Ads.InitializeMRecAds();

        // The failures were only posted, so they arrive in these frames, after the last
        // subscription. One second is too short for the first retry at 2 s, which would add a
        // creation.
        w.Run(1);

        Assert.Equal(3, w.Network.Calls.Count(c => c == "create mrec"));
        Assert.Equal(heard, w.Ads.mrecsRetryAttempt);
    }

    [Theory]
    [InlineData("true", false, 1)]
    [InlineData("true", true, 0)]
    [InlineData("false", false, 0)]
    public void Restarting_the_network_happens_only_when_it_is_down_and_the_device_is_online(string reachable, bool up, int starts)
    {
        using var w = new AdWorld(reachable: reachable, startFormats: false);
        if (up) w.Network.InitializeSdk();
        // Cleared so that the count below holds only what ReinitAdSdk asks for.
        w.Network.Calls.Clear();

        w.Ads.ReinitAdSdk();

        // InitializeSdk leaves no entry in Calls, so the key is what marks a start.
        Assert.Equal(starts, w.Network.Calls.Count(c => c == "key"));
        Assert.Equal(up || starts == 1, w.Network.IsInitialized);
    }
}
