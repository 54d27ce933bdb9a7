/*
 * Covers DisplayAdsManager, which runs the collapsible banner beside the mediation banner. It
 * picks a unit id, makes a view, and on showing hides the mediation banner and starts a timer that
 * brings it back after 8 seconds. The fake display service records views and starts, the fake
 * mediation records banner calls, and Run moves the timer. Most tests are about what must stop
 * once the banner is destroyed or was not allowed.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Game.Tests.Ads;

public class DisplayAdsTests
{
    private const string DestroyLine = "----------------Destroy Collap check";

    private static DisplayAdsManager Make() => new SceneObject("DisplayAdsManager").AddComponent<DisplayAdsManager>();

    /// <summary>
    /// An unset id gives the default silently, a usable one is taken as it is, and a malformed one
    /// gives the default with a warning that names the setting.
    /// </summary>
    [Theory]
    [InlineData(null, AdSettings.DEFAULT_COLLAPSIBLE, false)]
    [InlineData("collap-77", "collap-77", false)]
    [InlineData("not an id", AdSettings.DEFAULT_COLLAPSIBLE, true)]
    public void Collapsible_banner_unit_is_the_display_services_own_setting_until_the_remote_replaces_it(string? setting, string unit, bool warned)
    {
        using var w = new AdWorld(configure: s => { if (setting != null) s.Set(AdSettings.UNIT_COLLAPSIBLE, setting); });
        var display = Make();

        Assert.Equal(unit, display.BannerAdUnitId);
        // The gate has a banner unit of its own, and the two must not be mixed up.
        Assert.NotEqual(w.Ads.BannerAdUnitId, display.BannerAdUnitId);
        Assert.Equal(warned, w.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(AdSettings.UNIT_COLLAPSIBLE)));
        display.CreateBannerView();
        Assert.Equal(new[] { unit }, w.Display.BannerViews);

        // A successful fetch pushes "collap_ad_id", also when the server leaves it empty.
        RemoteConfigHooks.ApplyCollapsibleBannerUnit!("");
        Assert.Equal("", display.BannerAdUnitId);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Service_starts_only_outside_debug_and_events_are_asked_for_on_the_main_thread(bool debug, int starts)
    {
        using var w = new AdWorld();
        var display = Make();
        // Debug is set on the component itself here, not through the world's "ads.debug" setting.
        display.isDebug = debug;

        display.LoadDisplayAds();

        // Holds in debug as well, where the service is not started.
        Assert.True(w.Display.RaiseAdEventsOnMainThread);
        Assert.Equal(starts, w.Display.Initializations);
    }

    [Fact]
    public void Destroying_the_banner_stops_its_timer_and_its_events_and_is_written_each_time()
    {
        using var w = new AdWorld();
        var display = Make();
        display.CreateBannerView();
        var view = (FakeDisplayAds.Banner)display.bannerViewAd!;
        view.FailLoad();
        view.FailLoad();
        // Each failed load adds one to the count and a successful load puts it back to 0.
        Assert.Equal(2, display.bannerRetryAttempt);
        view.Load();
        Assert.Equal(0, display.bannerRetryAttempt);
        display.ShowBanner();
        // Forgets the calls made by showing, so whatever is in the list at the end came after the
        // destroy.
        w.Network.Calls.Clear();

        display.DestroyBanner();
        // The second call finds no view but must neither throw nor skip its log line, hence two
        // lines below.
        display.DestroyBanner();
        // A late event from the destroyed view: were the handler still attached, the retry count
        // would rise to 1.
        view.FailLoad();
        w.Run(10);

        Assert.True(view.Destroyed);
        Assert.Null(display.bannerViewAd);
        Assert.Equal(0, display.bannerRetryAttempt);
        Assert.Equal(2, w.Lines.Count(l => l == (LogLevel.Error, DestroyLine)));
        // The timer that would bring the mediation banner back after 8 s was stopped.
        Assert.Empty(w.Network.Calls);
    }

    [Fact]
    public void Stopping_for_the_mrec_without_a_banner_only_stops_the_timers()
    {
        using var w = new AdWorld();
        var display = Make();

        display.StopAllCorountineAndHideBanner();

        // The missing line shows that DestroyBanner's path was not taken when there was no view.
        Assert.DoesNotContain((LogLevel.Error, DestroyLine), w.Lines);
    }

    /// <summary>
    /// Only the first row has everything needed for the collapsible banner. With its switch off or
    /// no view made, the mediation banner is shown at once instead; with the banner switch off or
    /// in debug, nothing is asked for.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string[], bool> ShowCases => new()
    {
        // debug, banner switch, collapsible switch, banner view made, mediation calls within 10 s, view shown
        { false, true, true, true, ["hide banner", "show banner"], true },
        { false, true, false, true, ["show banner"], false },
        { false, true, true, false, ["show banner"], false },
        { false, false, true, true, [], false },
        { true, true, true, true, [], false },
    };

    [Theory]
    [MemberData(nameof(ShowCases))]
    public void Showing_the_collapsible_banner_falls_back_to_the_mediation_banner_or_hands_over_to_it_after_8_seconds(
        bool debug, bool banner, bool collap, bool made, string[] calls, bool shown)
    {
        using var w = new AdWorld();
        var display = Make();
        if (made) display.CreateBannerView();
        // Null in the row without a view, which counts as not shown in the last check.
        var view = display.bannerViewAd as FakeDisplayAds.Banner;
        display.isDebug = debug;
        w.Remote.banner_ad_on_off = banner;
        w.Remote.collap_ad_on_off = collap;
        w.Network.Calls.Clear();

        display.ShowBanner();
        // The first expected call must come at once. A second one, as in the first row, may come
        // only between 7.9 s and 8.1 s.
        Assert.Equal(calls.Take(1), w.Network.Calls);
        w.Run(7.9);
        Assert.Equal(calls.Take(1), w.Network.Calls);
        w.Run(0.2);

        Assert.Equal(calls, w.Network.Calls);
        Assert.Equal(shown, view?.Visible ?? false);
    }
}
