/// <summary>
/// Starts the display ad service and owns its collapsible bottom banner. No screen creates that banner in
/// this game, so the screen-facing operations only stop its timers and remove what may be left of it.
/// </summary>
public class DisplayAdsManager : Behaviour
{
    public static DisplayAdsManager? instance;
    public bool doneAdsInterval = true;
    public string BannerAdUnitId = AdSettings.DEFAULT_COLLAPSIBLE;
    public bool isBannerShowing;
    public IDisplayAdBannerView? bannerViewAd;
    public bool isDebug;
    public int bannerRetryAttempt;

    /// <summary>
    /// A null handle means no timer is tracked; StopTimer puts both handles back to null.
    /// </summary>
    private TaskHandle? _refreshTimer;
    private TaskHandle? _mediationShowTimer;
    /// <summary>
    /// Built on first use and then kept, so unsubscribing removes the very delegates that
    /// subscribing added.
    /// </summary>
    private EventTable<IDisplayAdBannerView>? _bannerHandlers;

    protected override void Created()
    {
        // A manager that fails the claim leaves here, so it touches neither the unit nor the
        // remote hook.
        if (!AdSingleton.Claim(ref instance, this)) return;
        BannerAdUnitId = AdSettings.CollapsibleUnit;
        AdPlatform.Display.RaiseAdEventsOnMainThread = true;
        // Also when empty: the server may take the collapsible banner away.
        RemoteConfigHooks.ApplyCollapsibleBannerUnit = id =>
        {
            // The hook looks up the current instance when it is called. The new unit is read by
            // the next CreateBannerView, and a null id is stored as an empty string.
            if (instance != null && instance.IsAlive) instance.BannerAdUnitId = id ?? "";
        };
    }

    protected override void Destroyed()
    {
        // A duplicate that is destroyed must not clear the reference to the manager that holds it.
        if (instance == this) instance = null;
    }

    public void LoadDisplayAds()
    {
        if (isDebug) return;
        // The adapters' status is only of interest to a person reading the log.
        AdPlatform.Display.Initialize(_ => { });
    }

    public void LoadBannerAds() { }

    /// <summary>
    /// The timers stop before the null check, so a pending mediation show is cancelled even when
    /// there is no view. Handlers come off while the view still exists, and clearing the field last
    /// lets a second call return early.
    /// </summary>
    public void DestroyBanner()
    {
        Log.Error("----------------Destroy Collap check");
        StopTimer(ref _refreshTimer);
        StopTimer(ref _mediationShowTimer);
        var view = bannerViewAd;
        if (view == null) return;
        BannerHandlers.Unsubscribe(view);
        view.Destroy();
        bannerViewAd = null;
    }

    public void StopAllCorountineAndHideBanner()
    {
        StopTimer(ref _refreshTimer);
        StopTimer(ref _mediationShowTimer);
        if (bannerViewAd != null) DestroyBanner();
    }

    /// <summary>
    /// Needs both banner switches on. An existing view is destroyed first, so its handlers and
    /// timers go with it and one view is held at a time.
    /// </summary>
    public void CreateBannerView()
    {
        if (!AdConfig.banner_ad_on_off || !AdConfig.collap_ad_on_off) return;
        if (bannerViewAd != null) DestroyBanner();
        bannerViewAd = AdPlatform.Display.CreateBannerView(BannerAdUnitId, AdViewPosition.BottomCenter);
        RegisterBannerEventHandlers();
        isBannerShowing = true;
    }

    /// <summary>
    /// Without the collapsible switch or a view, the mediation banner is shown instead. Otherwise
    /// the two swap places: mediation is hidden, this view shown, and mediation asked for again 8
    /// seconds later. A repeat call restarts that wait: calls at 0 and 5 seconds bring mediation
    /// back at 13, not at 8.
    /// </summary>
    public void ShowBanner()
    {
        if (isDebug || !AdConfig.banner_ad_on_off) return;
        if (!AdConfig.collap_ad_on_off || bannerViewAd == null)
        {
            AdsManager.instance?.ShowBanner();
            return;
        }
        AdsManager.instance?.HideBanner();
        bannerViewAd.Show();
        isBannerShowing = true;
        StopTimer(ref _mediationShowTimer);
        _mediationShowTimer = StartTask(ShowMediationBannerLater());
    }

    public void HideBanner()
    {
        if (isDebug) return;
        isBannerShowing = false;
        bannerViewAd?.Hide();
    }

    public void RegisterBannerEventHandlers()
    {
        if (bannerViewAd != null) BannerHandlers.Subscribe(bannerViewAd);
    }

    /// <summary>
    /// EventTable compares delegate types exactly, so each handler's parameters must match its
    /// event's or building the table throws.
    /// </summary>
    private EventTable<IDisplayAdBannerView> BannerHandlers => _bannerHandlers ??= new EventTable<IDisplayAdBannerView>()
        .On(nameof(IDisplayAdBannerView.BannerLoaded), OnBannerLoaded)
        .On(nameof(IDisplayAdBannerView.BannerLoadFailed), OnBannerLoadFailed)
        .On(nameof(IDisplayAdBannerView.Paid), OnBannerPaid);

    public void SetAdsInterval()
    {
        doneAdsInterval = false;
        StartTask(CappingWait());
    }

    public void InitialAds() { }

    /// <summary>Starts the refresh timer; when it ends nothing is refreshed, as no screen shows this banner.</summary>
    public void StartRefreshTimer()
    {
        StopTimer(ref _refreshTimer);
        _refreshTimer = StartTask(RefreshWait());
    }

    /// <summary>
    /// Nothing follows the wait, so the handle stays set until StopTimer clears it or the timer is
    /// restarted.
    /// </summary>
    private IEnumerator RefreshWait()
    {
        yield return Wait.Seconds(AdConfig.time_refresh_collap_banner);
    }

    private IEnumerator ShowMediationBannerLater()
    {
        yield return Wait.Seconds(8f);
        AdsManager.instance?.ShowBanner();
    }

    /// <summary>
    /// Waits in real time, unlike the two banner timers, which use game time.
    /// </summary>
    private IEnumerator CappingWait()
    {
        yield return Wait.Realtime(AdConfig.inter_ad_capping_time);
        doneAdsInterval = true;
    }

    /// <summary>
    /// The counter holds the failures since the last load: three failures make it 3, the next
    /// success 0. It only counts; no retry starts from it here.
    /// </summary>
    private void OnBannerLoaded() => bannerRetryAttempt = 0;

    private void OnBannerLoadFailed(string error) => bannerRetryAttempt++;

    private void OnBannerPaid(long micros, string currency) => AdAnalytics.Revenue(BannerAdUnitId, "BANNER", micros, currency);

    /// <summary>
    /// Taken by ref so that the caller's own field is cleared; with a null handle it does nothing,
    /// so it can be called at any time.
    /// </summary>
    private void StopTimer(ref TaskHandle? timer)
    {
        if (timer != null) StopTask(timer);
        timer = null;
    }
}
