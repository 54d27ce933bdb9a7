/// <summary>
/// The ad services the game talks to, those of the current world. The app installs them at start; until then
/// the game runs with none: nothing is ever ready, so every gate runs its step at once.
/// </summary>
public static class AdPlatform
{
    public static IAdMediationSdk Mediation
    {
        get => PlatformServices.Get<IAdMediationSdk>(() => new NoAdMediationSdk());
        set => PlatformServices.Set(value);
    }

    public static IDisplayAdSdk Display
    {
        get => PlatformServices.Get<IDisplayAdSdk>(() => new NoDisplayAdSdk());
        set => PlatformServices.Set(value);
    }

    public static IConsentSdk Consent
    {
        get => PlatformServices.Get<IConsentSdk>(() => new NoConsentSdk());
        set => PlatformServices.Set(value);
    }
}
