namespace MurmurManor.Game.Tests.Ads;

/// <summary>A consent service whose answers the test sets: stored consent, the update's outcome and the form's.</summary>
internal sealed class FakeConsent : IConsentSdk
{
    public bool CanRequest;
    public string? UpdateError;
    /// <summary>Whether ads may be requested once the update succeeded (a region without consent rules).</summary>
    public bool AllowedAfterUpdate;
    /// <summary>Whether the player agrees in the form.</summary>
    public bool FormAgrees;
    public readonly List<string> Calls = new();

    public bool CanRequestAds => CanRequest;
    public ConsentStatus Status => CanRequest ? ConsentStatus.Obtained : ConsentStatus.Required;

    public void Update(ConsentRequestParameters request, Action<string?> done)
    {
        Calls.Add($"update under-age={request.TagForUnderAgeOfConsent} devices={request.TestDeviceIds.Count}");
        if (UpdateError == null && AllowedAfterUpdate) CanRequest = true;
        done(UpdateError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> done)
    {
        Calls.Add("form");
        if (FormAgrees) CanRequest = true;
        done(null);
    }

    public void ShowPrivacyOptionsForm(Action<string?> done) => done(null);

    public void Reset() { }
}
