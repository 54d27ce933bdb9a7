using System.Net;
using System.Net.Sockets;
using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>The service objects of the loading scene, and what the remote values handed on to the ad side.</summary>
public sealed class Scene
{
    public Scene()
    {
        Cloud = new SceneObject("CloudServicesManager").AddComponent<CloudServicesManager>();
        Remote = new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        Consent = new SceneObject("GDPRManager").AddComponent<GDPRManager>();
        RemoteConfigHooks.ApplyAppOpenAdUnit = id => Calls.Add("open:" + id);
        RemoteConfigHooks.ApplyCollapsibleBannerUnit = id => Calls.Add("collap:" + id);
        RemoteConfigHooks.ApplyMrecAdUnit = id => Calls.Add("mrec:" + id);
        RemoteConfigHooks.StartConsent = given => Calls.Add(ReferenceEquals(given, Consent) ? "consent" : "consent without its manager");
    }

    public CloudServicesManager Cloud { get; }
    public RemoteConfigControl Remote { get; }
    public GDPRManager Consent { get; }

    /// <summary>What reached the ad side, in order: unit ids, then the consent step with the scene's consent manager.</summary>
    public List<string> Calls { get; } = new();

    public bool AdsStarted => Calls.Contains("consent");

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
}
