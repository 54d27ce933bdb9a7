/// <summary>
/// The services the game's service managers talk to, those of the current world. The app installs them at start
/// (the desktop stand-ins); until then, and for anything left unset, do-nothing services answer, so the game runs
/// without them.
/// </summary>
public static class ServicePlatform
{
    public static ICloudServices CloudServices
    {
        get => PlatformServices.Get<ICloudServices>(() => new NullCloudServices());
        set => PlatformServices.Set(value);
    }

    public static IRemoteConfigService RemoteConfig
    {
        get => PlatformServices.Get<IRemoteConfigService>(() => new NullRemoteConfig());
        set => PlatformServices.Set(value);
    }

    public static IAnalyticsService Analytics
    {
        get => PlatformServices.Get<IAnalyticsService>(() => new NullAnalytics());
        set => PlatformServices.Set(value);
    }

    public static IAttributionService Attribution
    {
        get => PlatformServices.Get<IAttributionService>(() => new NullAttribution());
        set => PlatformServices.Set(value);
    }

    public static ISocialSdk Social
    {
        get => PlatformServices.Get<ISocialSdk>(() => new NullSocial());
        set => PlatformServices.Set(value);
    }
}
