/// <summary>
/// The services the game's service managers talk to. The app sets them at start (the desktop stand-ins);
/// until then, and for anything left unset, do-nothing services answer, so the game runs without them.
/// </summary>
public static class ServicePlatform
{
    public static ICloudServices CloudServices { get; set; } = new NullCloudServices();
    public static IRemoteConfigService RemoteConfig { get; set; } = new NullRemoteConfig();
    public static IAnalyticsService Analytics { get; set; } = new NullAnalytics();
    public static IAttributionService Attribution { get; set; } = new NullAttribution();
    public static ISocialSdk Social { get; set; } = new NullSocial();

    /// <summary>Back to the do-nothing services (a new run in the same process).</summary>
    public static void Reset()
    {
        CloudServices = new NullCloudServices();
        RemoteConfig = new NullRemoteConfig();
        Analytics = new NullAnalytics();
        Attribution = new NullAttribution();
        Social = new NullSocial();
    }
}
