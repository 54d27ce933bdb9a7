/// <summary>The attribution service's list of mediation networks that an ad-revenue record can name.</summary>
public enum AdMediationNetwork
{
    /// <summary>The ad mediation SDK (interstitial, rewarded, banner, MREC).</summary>
    Mediation,
    /// <summary>The display ad SDK (app-open, collapsible banner, native).</summary>
    DisplayAds,
}
