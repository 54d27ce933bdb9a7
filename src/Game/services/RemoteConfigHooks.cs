/// <summary>
/// Where the remote values reach the ad managers. The ad managers set these when they are created;
/// while one is unset, its step does nothing.
/// </summary>
public static class RemoteConfigHooks
{
    /// <summary>Takes "open_ad_id": the app-open ad unit id (<c>AppOpenAdManager.instance.ID_TIER_1</c>).</summary>
    public static Action<string>? ApplyAppOpenAdUnit;

    /// <summary>Takes "collap_ad_id", also when empty: the collapsible banner unit (<c>DisplayAdsManager.instance.BannerAdUnitId</c>).</summary>
    public static Action<string>? ApplyCollapsibleBannerUnit;

    /// <summary>
    /// Takes a non-empty "mrec_ad_id": sets <c>AdsManager.instance.MrecAdUnitId</c>, then calls
    /// <c>AdsManager.instance.InitializeMRecAds()</c>.
    /// </summary>
    public static Action<string>? ApplyMrecAdUnit;

    /// <summary>Starts the consent step on the scene's consent manager (<c>gDPRManager.StartRequest()</c>).</summary>
    public static Action<GDPRManager?>? StartConsent;

    public static void Reset()
    {
        ApplyAppOpenAdUnit = null;
        ApplyCollapsibleBannerUnit = null;
        ApplyMrecAdUnit = null;
        StartConsent = null;
    }
}
