/// <summary>
/// The ad services the game talks to. The app sets them at start; until then the game runs with none:
/// nothing is ever ready, so every gate runs its step at once.
/// </summary>
public static class AdPlatform
{
    public static IAdMediationSdk Mediation { get; set; } = new NoAdMediationSdk();
    public static IDisplayAdSdk Display { get; set; } = new NoDisplayAdSdk();
    public static IConsentSdk Consent { get; set; } = new NoConsentSdk();

    /// <summary>Back to no services (a new run in the same process starts clean).</summary>
    public static void Reset()
    {
        Mediation = new NoAdMediationSdk();
        Display = new NoDisplayAdSdk();
        Consent = new NoConsentSdk();
    }
}
