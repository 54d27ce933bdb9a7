/// <summary>
/// The consent step between the remote configuration and the ad services: asks whether ads may be requested,
/// gathers consent when needed, then starts the app-open loader, the mediation network and the display ads.
/// </summary>
public class GDPRManager : Behaviour
{
    /// <summary>
    /// Set once the three load calls have been made, which says nothing about whether an ad has
    /// arrived.
    /// </summary>
    public bool isFetchDone;

    // The consent manager of the scene, for a remote configuration authored without the reference.
    private static GDPRManager? _inScene;

    protected override void Created()
    {
        _inScene = this;
        RemoteConfigHooks.StartConsent = given =>
        {
            // A null or dead reference falls back to the manager created last. That one is checked
            // as well, because the static field is not cleared when its object goes away.
            var manager = given != null && given.IsAlive ? given : _inScene;
            if (manager != null && manager.IsAlive) manager.StartRequest();
        };
    }

    /// <summary>
    /// Asked of the platform on each read, as the answer can change while consent is being
    /// gathered.
    /// </summary>
    public bool CanRequestAds => AdPlatform.Consent.CanRequestAds;

    public void StartRequest()
    {
        AdPlatform.Display.PauseAppWhileAdShows = true;
        AdPlatform.Display.RaiseAdEventsOnMainThread = true;
        if (CanRequestAds)
        {
            InitializeAds();
            return;
        }
        InitializeAdsConsent();
    }

    /// <summary>
    /// Managers that do not exist are skipped, so each must be created before this runs to get its
    /// load call.
    /// </summary>
    public void InitializeAds()
    {
        AppOpenAdManager.instance?.LoadAd();
        AdsManager.instance?.LoadMediationAds();
        DisplayAdsManager.instance?.LoadDisplayAds();
        isFetchDone = true;
    }

    public void InitializeAdsConsent()
    {
        Log.Info("Consent gathering starts");
        GatherConsent(error =>
        {
            if (error != null) Log.Error("Failed to gather consent with error: " + error);
            else Log.Info("Consent status: " + AdPlatform.Consent.Status);
            // An error is only logged: the ads start whenever requests are allowed, even after a
            // failed update. If they are not allowed, isFetchDone stays false.
            if (CanRequestAds) InitializeAds();
        });
    }

    public void GatherConsent(Action<string?> onComplete)
    {
        Log.Info("Gathering consent.");
        var request = new ConsentRequestParameters(false, true, Array.Empty<string>());
        // The caller's callback runs first, then UpdateErrorPopup. Adding to the parameter leaves
        // the caller's own delegate unchanged.
        onComplete += UpdateErrorPopup;
        // Each outcome reports through onComplete: an update error, null when no form is needed,
        // or the result of the form.
        AdPlatform.Consent.Update(request, error =>
        {
            if (error != null)
            {
                onComplete(error);
                return;
            }
            if (CanRequestAds)
            {
                onComplete(null);
                return;
            }
            AdPlatform.Consent.LoadAndShowConsentFormIfRequired(formError => onComplete(formError));
        });
    }

    public void ShowPrivacyOptionsForm(Action<string?> onComplete)
    {
        Log.Info("Showing privacy options form.");
        onComplete += UpdateErrorPopup;
        AdPlatform.Consent.ShowPrivacyOptionsForm(error => onComplete(error));
    }

    public void ResetConsentInformation() => AdPlatform.Consent.Reset();

    public void UpdatePrivacyButton() { }

    public void UpdateErrorPopup(string? message) { }
}
