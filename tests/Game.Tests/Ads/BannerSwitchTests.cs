/*
 * Checks which calls the banner and MREC operations of AdsManager make on the mediation network
 * under each remote switch, and in what order. A table names the operation, Do turns the name into
 * the call, and the fake network's list is compared with the expected one and with the ad.banner
 * traces. Two further tests cover the collapsible banner, which gives way to the MREC, and debug
 * mode.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Game.Tests.Ads;

public class BannerSwitchTests
{
    /// <summary>
    /// Maps a table name to its call. An unknown name throws, since a mistyped row expecting no
    /// calls would otherwise pass.
    /// </summary>
    private static void Do(AdsManager ads, string op)
    {
        switch (op)
        {
            case "ShowBanner": ads.ShowBanner(); break;
            case "ShowBannerOnly": ads.ShowBannerOnly(); break;
            case "HideBanner": ads.HideBanner(); break;
            case "HideMRECsAndShowBanner": ads.HideMRECsAndShowBanner(); break;
            case "ShowMRECsBottom": ads.ShowMRECsBottom(); break;
            case "ShowMRECsCenter": ads.ShowMRECsCenter(); break;
            case "ToggleBannerVisibility x2": ads.ToggleBannerVisibility(); ads.ToggleBannerVisibility(); break;
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>
    /// A switch stops only the show it belongs to, but the steps around it differ. ShowBannerOnly
    /// does nothing at all with the banner off, while HideMRECsAndShowBanner still hides the MREC.
    /// ShowMRECsBottom hides the banner and moves the MREC even when it may not show it;
    /// ShowMRECsCenter leaves the banner alone.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Cases => new()
    {
        // operation, banner switch, MREC switch, what the network was asked
        { "ShowBanner", true, true, ["show banner"] },
        { "ShowBanner", false, true, [] },
        { "ShowBannerOnly", true, true, ["hide mrec", "show banner"] },
        { "ShowBannerOnly", false, true, [] },
        { "HideBanner", false, false, ["hide banner"] },
        { "HideMRECsAndShowBanner", false, true, ["hide mrec"] },
        { "HideMRECsAndShowBanner", true, true, ["hide mrec", "show banner"] },
        { "ShowMRECsBottom", true, true, ["hide banner", "move mrec BottomCenter", "show mrec"] },
        { "ShowMRECsBottom", true, false, ["hide banner", "move mrec BottomCenter"] },
        { "ShowMRECsCenter", true, true, ["move mrec Centered", "show mrec"] },
        // The manual toggle ignores the switch.
        { "ToggleBannerVisibility x2", false, false, ["show banner", "hide banner"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Switch_asks_the_network_for_exactly_its_steps_and_traces_them(string op, bool banner, bool mrec, string[] calls)
    {
        using var w = new AdWorld();
        w.Remote.banner_ad_on_off = banner;
        w.Remote.mrec_ad_on_off = mrec;
        // Drops the calls made while the world started the formats, so the list holds this
        // operation's calls only.
        w.Network.Calls.Clear();

        Do(w.Ads, op);

        Assert.Equal(calls, w.Network.Calls);
        // Every show and hide is traced as "format action"; moves are not.
        var traced = calls.Where(c => !c.StartsWith("move")).Select(c => c.Split(' ')).Select(p => p[1] + " " + p[0]);
        // The words swap places: the call "show banner" is traced as "banner show".
        Assert.Equal(traced, w.BannerActions());
    }

    [Theory]
    [InlineData(true, "mrecTrue")]
    [InlineData(false, "mrecFalse")]
    public void Mrec_show_steps_write_the_switch_and_remove_the_collapsible_banner_only_when_allowed(bool mrec, string line)
    {
        using var w = new AdWorld();
        w.Remote.mrec_ad_on_off = mrec;
        var display = new SceneObject("Display").AddComponent<DisplayAdsManager>();
        var collapsible = new FakeDisplayAds.Banner();
        display.bannerViewAd = collapsible;

        w.Ads.ShowMRECsCenter();

        // The switch's value is logged at Error level in both cases, so the line is no sign of a
        // failure.
        Assert.Contains((LogLevel.Error, line), w.Lines);
        Assert.Equal(mrec, collapsible.Destroyed);
        // The view is both destroyed and let go when the MREC may show; otherwise the banner is
        // kept untouched.
        Assert.Equal(mrec, display.bannerViewAd == null);
    }

    [Fact]
    public void Debug_never_shows_the_mrec()
    {
        using var w = new AdWorld(debug: true);

        w.Ads.ShowMRECsBottom();

        Assert.DoesNotContain("show mrec", w.Network.Calls);
        Assert.DoesNotContain("mrec show", w.BannerActions());
    }
}
