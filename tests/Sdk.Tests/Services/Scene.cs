using System.Net;
using System.Net.Sockets;
using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>The service objects of the loading scene beside the ad managers that the remote values reach.</summary>
public sealed class Scene
{
    public Scene()
    {
        Cloud = new SceneObject("CloudServicesManager").AddComponent<CloudServicesManager>();
        Remote = new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        AppOpen = new SceneObject("AppOpenAdManager").AddComponent<AppOpenAdManager>();
        Display = new SceneObject("DisplayAdsManager").AddComponent<DisplayAdsManager>();
        Ads = new SceneObject("AdsManager").AddComponent<AdsManager>();
        Consent = new SceneObject("GDPRManager").AddComponent<GDPRManager>();
    }

    public CloudServicesManager Cloud { get; }
    public RemoteConfigControl Remote { get; }
    public AppOpenAdManager AppOpen { get; }
    public DisplayAdsManager Display { get; }
    public AdsManager Ads { get; }
    public GDPRManager Consent { get; }

    /// <summary>The consent step ran, so the ad services were asked to start.</summary>
    public bool AdsStarted => Consent.isFetchDone;

    /// <summary>What the ad managers were given: their unit ids and whether the consent step started them.</summary>
    public string AdSide() => $"open={AppOpen.ID_TIER_1} collap={Display.BannerAdUnitId} mrec={Ads.MrecAdUnitId} started={AdsStarted}";

    /// <summary>A loopback address where nothing listens: requests are refused at once.</summary>
    public static string DeadUrl() => $"http://127.0.0.1:{FreePort()}";

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The fields that the remote values set, as one line, for comparing whole outcomes.</summary>
    public string Fields()
    {
        var r = Remote;
        return $"start={r.time_load_startapp} inter={r.inter_ad_capping_time} open={r.open_ad_capping_time} refresh={r.time_refresh_collap_banner} rate={r.level_show_rate} "
            + $"on:open={r.open_ad_on_off} banner={r.banner_ad_on_off} collap={r.collap_ad_on_off} native={r.native_ad_on_off} mrec={r.mrec_ad_on_off} inter={r.inter_ad_on_off} "
            + $"country={r.show_rate_off_country} rate={r.rate_on_off} "
            + $"ids:open={r.open_ad_id} native={r.native_ad_id} mrec={r.mrec_ad_id} collap={r.collap_ad_id}";
    }

    /// <summary>The same values as the ad managers read them.</summary>
    public static string AdConfigFields()
        => $"inter={AdConfig.inter_ad_capping_time} open={AdConfig.open_ad_capping_time} refresh={AdConfig.time_refresh_collap_banner} "
            + $"on:open={AdConfig.open_ad_on_off} banner={AdConfig.banner_ad_on_off} collap={AdConfig.collap_ad_on_off} native={AdConfig.native_ad_on_off} "
            + $"mrec={AdConfig.mrec_ad_on_off} inter={AdConfig.inter_ad_on_off}";
}
