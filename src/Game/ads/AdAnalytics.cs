/// <summary>
/// Where the ad managers send their analytics, attribution and revenue reports. The analytics manager sets
/// these when it starts; until then the reports go nowhere. A throwing receiver is logged and dropped.
/// </summary>
public static class AdAnalytics
{
    /// <summary>(event name, placement, error): an ad lifecycle event.</summary>
    public static Action<string, string, string>? LogAdsEvent;

    /// <summary>An attribution event by name, no values.</summary>
    public static Action<string>? SendAttribution;

    /// <summary>A paid impression of the mediation service.</summary>
    public static Action<AdImpression>? MediationRevenue;

    /// <summary>A paid display ad: (ad unit id, ad format, value in micro-units, currency code).</summary>
    public static Action<string, string, long, string>? DisplayRevenue;

    public static void LogAdEvent(string evName, string placement, string error) => Guard(() => LogAdsEvent?.Invoke(evName, placement, error));

    public static void Attribution(string name) => Guard(() => SendAttribution?.Invoke(name));

    public static void Revenue(AdImpression impression) => Guard(() => MediationRevenue?.Invoke(impression));

    public static void Revenue(string unit, string format, long micros, string currency) => Guard(() => DisplayRevenue?.Invoke(unit, format, micros, currency));

    public static void Reset()
    {
        LogAdsEvent = null;
        SendAttribution = null;
        MediationRevenue = null;
        DisplayRevenue = null;
    }

    private static void Guard(Action report)
    {
        try { report(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }
}
