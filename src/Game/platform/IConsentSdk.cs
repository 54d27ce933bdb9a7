/// <summary>The privacy consent service: whether ads may be requested, and the update-then-form flow that asks the player.</summary>
public interface IConsentSdk
{
    bool CanRequestAds { get; }
    ConsentStatus Status { get; }

    /// <summary>Updates the consent information; the callback gets null on success or the error's message.</summary>
    void Update(ConsentRequestParameters request, Action<string?> done);

    /// <summary>Loads and shows the consent form when the service says one is required; null or the form error's message.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> done);

    void ShowPrivacyOptionsForm(Action<string?> done);

    void Reset();
}
