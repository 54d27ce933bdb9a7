/// <summary>No consent service: nothing to ask, so ads may be requested.</summary>
public sealed class NoConsentSdk : IConsentSdk
{
    public bool CanRequestAds => true;
    public ConsentStatus Status => ConsentStatus.NotRequired;
    public void Update(ConsentRequestParameters request, Action<string?> done) => done(null);
    public void LoadAndShowConsentFormIfRequired(Action<string?> done) => done(null);
    public void ShowPrivacyOptionsForm(Action<string?> done) => done(null);
    public void Reset() { }
}
