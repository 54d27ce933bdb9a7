/// <summary>The ad-revenue reports, one per paid impression, to both the analytics and the attribution service.</summary>
public partial class AnalyticsManager
{
    public const string AdPlatformSetting = "analytics.ad_platform";
    public const string DefaultAdPlatform = "HouseMediation";
    private const string Usd = "USD";

    // The desktop display ad service has one adapter and one source; a phone's SDK names the real ones.
    private const string DisplayBannerAdapter = "HouseDisplayAdapter";
    private const string DisplayBannerSource = "HouseDisplay";

    /// <summary>The mediation platform's name as the analytics service gets it (capital first letter).</summary>
    public static string AdPlatform
    {
        get
        {
            var name = World.CurrentOrNull?.Settings.GetString(AdPlatformSetting);
            name = string.IsNullOrWhiteSpace(name) ? DefaultAdPlatform : name.Trim();
            return char.ToUpperInvariant(name[0]) + name[1..];
        }
    }

    private static string LowerFirst(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    // The attribution map carries the value as text in the device's own number format.
    private static string ValueText(double value) => string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0}", value);

    // Impressions already reported, held weakly so the SDK's objects are not kept alive.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<AdImpression, object> _reported = new();

    /// <summary>
    /// A paid impression as the mediation SDK hands it over. The MREC revenue handler is subscribed once per
    /// MREC set-up, and a normal start sets the MREC up twice, so one impression can arrive more than once;
    /// it is the same object each time, and it is reported once.
    /// </summary>
    public void ReportMediationImpression(AdImpression impression) => Guard(() =>
    {
        // Safe from the SDK's own threads: the table is.
        if (!_reported.TryAdd(impression, impression)) return;
        ReportMediationRevenue(impression.NetworkName, impression.AdUnitId, impression.AdFormat, impression.Placement, impression.Revenue);
    });

    /// <summary>A paid impression of the ad mediation SDK (interstitial, rewarded, banner, MREC); revenue in US dollars.</summary>
    public void ReportMediationRevenue(string networkName, string adUnitId, string adFormat, string placement, double revenue) => Guard(() =>
    {
        var platform = AdPlatform;
        Analytics.LogEvent("ad_impression",
        [
            new AnalyticsParameter("ad_platform", platform),
            new AnalyticsParameter("ad_source", networkName),
            new AnalyticsParameter("ad_unit_name", adUnitId),
            new AnalyticsParameter("ad_format", adFormat),
            new AnalyticsParameter("value", revenue),
            new AnalyticsParameter("currency", Usd),
        ]);
        var map = new List<KeyValuePair<string, string>>
        {
            new("ad_platform", LowerFirst(platform)),
            new("ad_source", networkName),
            new("ad_unit_name", adUnitId),
            new("ad_format", adFormat),
            new("placement", placement),
            new("value", ValueText(revenue)),
            new("currency", Usd),
        };
        Attribution.LogAdRevenue(new AdRevenueRecord(networkName, AdMediationNetwork.Mediation, revenue, Usd, map));
    });

    /// <summary>
    /// A paid event of the display ad SDK's collapsible banner: the value comes in micro-units. The report is
    /// always in US dollars, whatever currency code the SDK gives.
    /// </summary>
    public void ReportDisplayBannerRevenue(long valueMicros, string currencyCode, string adapterClassName, string adSourceName, string adUnitId) => Guard(() =>
    {
        Log.Info(string.Format("Banner view paid {0} {1}.", valueMicros, currencyCode));
        var dollars = valueMicros / 1_000_000.0;
        Analytics.LogEvent("ad_impression",
        [
            new AnalyticsParameter("ad_platform", adapterClassName),
            new AnalyticsParameter("ad_source", adSourceName),
            new AnalyticsParameter("ad_unit_name", adUnitId),
            new AnalyticsParameter("ad_format", "BANNER"),
            new AnalyticsParameter("value", dollars),
            new AnalyticsParameter("currency", Usd),
        ]);
        var map = new List<KeyValuePair<string, string>>
        {
            new("ad_platform", adapterClassName),
            new("ad_source", adSourceName),
            new("ad_unit_name", adUnitId),
            new("ad_format", "BANNER"),
            new("placement", string.Empty),
            new("value", ValueText(dollars)),
            new("currency", Usd),
        };
        Attribution.LogAdRevenue(new AdRevenueRecord(adSourceName, AdMediationNetwork.DisplayAds, dollars, Usd, map));
    });
}
