/// <summary>
/// The mediation side of the ad gate: starts the network, keeps one interstitial and one rewarded ad loaded,
/// creates the banner and the MREC, retries failed loads with a capped back-off, and turns the network's
/// events into the gate's reactions and the analytics reports.
/// </summary>
public partial class AdsManager
{
    /// <summary>
    /// Created overwrites this key and the unit ids through ReadUnitSettings, so the defaults here
    /// hold only until then.
    /// </summary>
    public string MediationSdkKey = AdSettings.DEFAULT_SDK_KEY;
    public string InterstitialAdUnitId = AdSettings.DEFAULT_INTERSTITIAL;
    public string RewardedAdUnitId = AdSettings.DEFAULT_REWARDED;
    public string BannerAdUnitId = AdSettings.DEFAULT_BANNER;

    /// <summary>
    /// Failures in a row, the input of BackOff. Tries made before the network is initialized count
    /// too, and only a successful load sets it back to 0.
    /// </summary>
    public int interstitialRetryAttempt;
    public int bannerRetryAttempt;
    public int mrecsRetryAttempt;
    public int rewardedRetryAttempt;
    /// <summary>
    /// Game time, in whole seconds, of the last interstitial load request; OnInterstitialLoaded
    /// subtracts it to report the load time.
    /// </summary>
    public int tracking_timeLoadAds;

    /// <summary>
    /// The network that the tables in _subscriptions are attached to; null before the first Bind
    /// and after UnsubscribeAll.
    /// </summary>
    private IAdMediationSdk? _subscribed;
    /// <summary>
    /// One entry per Subscribe call, so a table attached twice is listed twice and has to be
    /// removed twice.
    /// </summary>
    private readonly List<EventTable<IAdMediationSdk>> _subscriptions = new();
    private EventTable<IAdMediationSdk>? _startHandlers;
    private EventTable<IAdMediationSdk>? _interstitialHandlers;
    private EventTable<IAdMediationSdk>? _rewardedHandlers;
    private EventTable<IAdMediationSdk>? _bannerHandlers;
    private EventTable<IAdMediationSdk>? _mrecHandlers;

    /// <summary>
    /// Looked up again at each use, so a network the app installs later is picked up; Bind is what
    /// notices the change.
    /// </summary>
    private static IAdMediationSdk Sdk => AdPlatform.Mediation;

    /// <summary>
    /// The loads and shows read these fields, not the settings. The MREC id can still change
    /// afterwards, through ApplyRemoteMrecUnit.
    /// </summary>
    private void ReadUnitSettings()
    {
        MediationSdkKey = AdSettings.SdkKey;
        InterstitialAdUnitId = AdSettings.InterstitialUnit;
        RewardedAdUnitId = AdSettings.RewardedUnit;
        BannerAdUnitId = AdSettings.BannerUnit;
        MrecAdUnitId = AdSettings.MrecUnit;
    }

    /// <summary>2, 4, 8, 16, 32, 64, 64... seconds after the n-th failure in a row.</summary>
    public static float BackOff(int attempt) => (float)Math.Pow(2, Math.Min(6, Math.Max(1, attempt)));

    public void LoadMediationAds()
    {
        if (isDebug) return;
        Bind();
        // Taking the start handler off first keeps it single when this method is called again;
        // otherwise one start event would run OnSdkInitialized twice.
        Unsubscribe(StartHandlers);
        // Attached before InitializeSdk, so a start event raised during that call is not missed.
        Subscribe(StartHandlers);
        Sdk.SetSdkKey(MediationSdkKey);
        Sdk.InitializeSdk();
        // SetDone writes the key IsDone looks for, which lifts the gate's "first_use" block for a
        // player who already has "show_rate".
        if (Prefs.HasKey("show_rate")) SetDone();
    }

    /// <summary>
    /// Spreads the first requests out: the interstitial at once, the MREC's creation after 0.25 s,
    /// the rewarded ad after 0.3 s and the banner after 0.5 s.
    /// </summary>
    private void OnSdkInitialized()
    {
        Log.Info("Mediation SDK is initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        Invoke(nameof(InitializeBannerAds), 0.5f);
        InitializeMRecAds();
    }

    // ---- interstitial ----

    public void InitializeInterstitialAds()
    {
        // Bind has to come before SubscribeOnce: it empties the list when the network has changed,
        // and a stale entry would make SubscribeOnce skip the new network.
        Bind();
        SubscribeOnce(InterstitialHandlers);
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        Log.Info("Load Full Ads");
        if (!Sdk.IsInitialized)
        {
            // Shares its counter with OnInterstitialLoadFailed, so the waits carry on growing:
            // after three tries with the network not ready (2, 4 and 8 s), a failed load waits 16
            // s.
            interstitialRetryAttempt++;
            Log.Info("Mediation SDK not ready, the interstitial load is retried");
            Invoke(nameof(LoadInterstitial), BackOff(interstitialRetryAttempt));
            return;
        }
        Log.Info("Mediation SDK ready");
        // Several paths can queue a load, so an ad already waiting ends the call here and leaves
        // the recorded request time alone.
        if (Sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            Log.Info("Load Full Ads - AdsIsReady - Not Load");
            return;
        }
        Sdk.LoadInterstitial(InterstitialAdUnitId);
        tracking_timeLoadAds = (int)Time.GameTime;
    }

    public void LoadFullAds() => LoadInterstitial();

    /// <summary>Starts the network again when it never came up and the device can reach the internet now.</summary>
    public void ReinitAdSdk()
    {
        // Adds no start handler, so OnSdkInitialized follows only if LoadMediationAds has put one
        // on this network.
        if (!CheckInternet() || Sdk.IsInitialized) return;
        Bind();
        Sdk.SetSdkKey(MediationSdkKey);
        Sdk.InitializeSdk();
    }

    /// <summary>
    /// While the network is still starting, LoadRewardedAd does nothing, but LoadInterstitial
    /// queues its own retry.
    /// </summary>
    public void TryInitAndRequestAd()
    {
        ReinitAdSdk();
        LoadRewardedAd();
        LoadInterstitial();
    }

    private void OnInterstitialLoaded(AdImpression ad)
    {
        interstitialRetryAttempt = 0;
        LogAdEvent("inter_ad", "InterstitialAdLoadedEvent", "");
        // The event name ends in the seconds since the request: asked for at 12.7 s and loaded at
        // 15.2 s gives 15 - 12, so "_3".
        LogAdEvent("inter_ad", "InterstitialAdLoadedEvent_TimeLoad_" + ((int)Time.GameTime - tracking_timeLoadAds), "");
    }

    private void OnInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        AdAnalytics.Attribution("af_inters_load_fail");
        // Raised before BackOff reads it, so the first failure after a success waits 2 s and the
        // second 4 s.
        interstitialRetryAttempt++;
        Invoke(nameof(LoadInterstitial), BackOff(interstitialRetryAttempt));
        LogAdEvent("inter_ad", "InterstitialAdLoadFailedEvent", "");
    }

    private void OnInterstitialDisplayed(AdImpression ad) => AdAnalytics.Attribution("af_inters_displayed");

    private void OnInterstitialDisplayFailedEvent(AdErrorInfo error, AdImpression ad)
    {
        Log.Info("Interstitial failed to display with error code: " + error.Text);
        // Runs the step held in actionFullAds and restarts the capping wait; without this call the
        // player would stay stuck behind an ad that never appeared.
        OnInterstitialDisplayFailed();
        Invoke(nameof(LoadInterstitial), 0.5f);
        LogAdEvent("inter_ad", "InterstitialAdShowFailedEvent", "");
    }

    private void OnInterstitialClicked(AdImpression ad)
    {
        LogAdEvent("inter_ad", "InterstitialAdClickEvent", "");
        LogAdEvent("inter_ad", "InterstitialAdClickEvent_" + forceAdsPosition, "");
    }

    /// <summary>
    /// OnInterstitialClosed runs the player's step, starts the capping wait and clears
    /// ResumeFromAds. The reload then refills the slot, as the ad just shown is used up.
    /// </summary>
    private void OnInterstitialHidden(AdImpression ad)
    {
        OnInterstitialClosed();
        Invoke(nameof(LoadInterstitial), 0.5f);
        LogAdEvent("inter_ad", "InterstitialAdClosedEvent", "");
        LogAdEvent("inter_ad", "InterstitialAdClosedEvent_" + forceAdsPosition, "");
    }

    private bool IsInterstitialReady() => Sdk.IsInterstitialReady(InterstitialAdUnitId);

    /// <summary>
    /// ShowAdUnit sets forceAdsPosition and checks readiness before it calls this; nothing is
    /// checked again here.
    /// </summary>
    private void ShowInterstitial() => Sdk.ShowInterstitial(InterstitialAdUnitId, forceAdsPosition);

    // ---- rewarded ----

    public void InitializeRewardedAds()
    {
        Bind();
        SubscribeOnce(RewardedHandlers);
        Invoke(nameof(LoadRewardedAd), 0.3f);
    }

    /// <summary>
    /// Unlike LoadInterstitial, a call before the network is initialized is dropped with no retry;
    /// InitializeRewardedAds asks again once the network is up. Repeated calls are harmless when an
    /// ad is already loaded.
    /// </summary>
    public void LoadRewardedAd()
    {
        if (Sdk.IsInitialized && !Sdk.IsRewardedAdReady(RewardedAdUnitId)) Sdk.LoadRewardedAd(RewardedAdUnitId);
    }

    private void OnRewardedLoaded(AdImpression ad)
    {
        rewardedRetryAttempt = 0;
        LogAdEvent("reward_ad", "RewardedVideoAdLoadSuccessEvent", "");
    }

    private void OnRewardedLoadFailed(string unit, AdErrorInfo error)
    {
        AdAnalytics.Attribution("af_rewarded_load_fail");
        rewardedRetryAttempt++;
        Invoke(nameof(LoadRewardedAd), BackOff(rewardedRetryAttempt));
        LogAdEvent("reward_ad", "RewardedVideoAdLoadFailedEvent", "");
    }

    /// <summary>
    /// No reward was earned, so actionRewarded is not run here; only the reload is queued.
    /// </summary>
    private void OnRewardedDisplayFailed(AdErrorInfo error, AdImpression ad)
    {
        Invoke(nameof(LoadRewardedAd), 0.5f);
        LogAdEvent("reward_ad", "RewardedVideoAdShowFailedEvent", "");
    }

    private void OnRewardedDisplayed(AdImpression ad)
    {
        AdAnalytics.Attribution("af_rewarded_displayed");
        // Queues the next load while this ad is still on screen. OnRewardedHidden queues another,
        // which LoadRewardedAd skips if an ad is ready by then.
        Invoke(nameof(LoadRewardedAd), 0.5f);
        LogAdEvent("reward_ad", "RewardedVideoAdDisplayedEvent", "");
    }

    private void OnRewardedClicked(AdImpression ad) => Log.Info("Rewarded ad clicked");

    private void OnRewardedHidden(AdImpression ad)
    {
        Invoke(nameof(LoadRewardedAd), 0.5f);
        // Clears only ResumeFromAds. actionRewarded must survive the close, because
        // RunRewardedLater may still be in its 0.2 s wait and picks the step up afterwards.
        OnRewardedClosed();
        LogAdEvent("reward_ad", "RewardedVideoAdDismissedEvent", "");
    }

    private void OnRewardedReceivedReward(AdImpression ad)
    {
        AdAnalytics.Attribution("af_rewarded_completed");
        // Starts the delayed run of the player's step and restarts the capping wait; with no step
        // pending, only the capping wait starts.
        OnRewardEarned();
        LogAdEvent("reward_ad", "RewardedVideoAdRewardedEvent", "");
        LogAdEvent("reward_ad", "RewardedVideoAdRewardedEvent_" + rewardAdsPosition, "");
    }

    private bool IsRewardedReady() => Sdk.IsRewardedAdReady(RewardedAdUnitId);

    private void ShowRewarded() => Sdk.ShowRewardedAd(RewardedAdUnitId, rewardAdsPosition);

    // ---- banner ----

    public void InitializeBannerAds()
    {
        // The switch is read when this runs, 0.5 s after the network started, so a remote value
        // that arrived in between counts.
        if (!AdConfig.banner_ad_on_off || isDebug) return;
        Bind();
        // The banner is created on each call, while SubscribeOnce keeps its handlers to a single
        // set.
        DelayInitBanner();
        SubscribeOnce(BannerHandlers);
    }

    /// <summary>
    /// Also the retry target of OnBannerLoadFailed, so a failed load creates and configures the
    /// banner again from the start.
    /// </summary>
    public void DelayInitBanner()
    {
        Sdk.CreateBanner(BannerAdUnitId, AdViewPosition.BottomCenter);
        Sdk.SetBannerExtraParameter(BannerAdUnitId, "adaptive_banner", "false");
        Sdk.SetBannerBackgroundColor(BannerAdUnitId, new Color(0, 0, 0, 1));
        // The width is set only here, so it follows the screen size at the moment of creation.
        Sdk.SetBannerWidth(BannerAdUnitId, ScreenWidth());
        AdTrace.Banner("banner", "create");
    }

    private void OnBannerLoaded(AdImpression ad)
    {
        bannerRetryAttempt = 0;
        Log.Info("Banner Loaded:" + ad.AdUnitId);
        LogAdEvent("banner_ad", "banner_loaded", "");
    }

    private void OnBannerLoadFailed(string unit, AdErrorInfo error)
    {
        bannerRetryAttempt++;
        Invoke(nameof(DelayInitBanner), BackOff(bannerRetryAttempt));
        LogAdEvent("banner_ad", "banner_load_fail", error.Message);
    }

    /// <summary>
    /// Tests no switch itself; ShowBanner and ShowBannerOnly check banner_ad_on_off before coming
    /// here.
    /// </summary>
    private void ShowMediationBanner()
    {
        Sdk.ShowBanner(BannerAdUnitId);
        AdTrace.Banner("banner", "show");
    }

    private void HideMediationBanner()
    {
        Sdk.HideBanner(BannerAdUnitId);
        AdTrace.Banner("banner", "hide");
    }

    // The banner spans the screen: its width in pixels, the window's (or the headless host's virtual screen's).
    private float ScreenWidth() => (UiSystem.Of(World)?.ScreenSize ?? UiSystem.DefaultScreen).X;

    /// <summary>
    /// Detaches the handlers only: the banner itself stays, and a retry already queued still runs.
    /// </summary>
    public void RemoveListen() => UnsubscribeEvery(BannerHandlers);

    /// <summary>
    /// If the banner switch has been turned off meanwhile, InitializeBannerAds returns early and
    /// the handlers stay off.
    /// </summary>
    public void CheckBanner()
    {
        RemoveListen();
        InitializeBannerAds();
    }

    // ---- MREC ----

    /// <summary>Each call adds one more set of handlers and one more creation, as the network expects.</summary>
    public void InitializeMRecAds()
    {
        if (!AdConfig.mrec_ad_on_off) return;
        Bind();
        // Subscribe rather than SubscribeOnce: when ApplyRemoteMrecUnit comes here with a new id,
        // another set joins those already on. CheckMRECS is the path that clears the old sets
        // first.
        Subscribe(MRecHandlers);
        Invoke(nameof(DelayInitMrecs), 0.25f);
    }

    /// <summary>
    /// Reads MrecAdUnitId when it runs, so an id changed during the delay or a retry wait is the
    /// one created.
    /// </summary>
    public void DelayInitMrecs()
    {
        Sdk.CreateMRec(MrecAdUnitId, AdViewPosition.BottomCenter);
        AdTrace.Banner("mrec", "create");
    }

    public void RemoveListenMRECS() => UnsubscribeEvery(MRecHandlers);

    public void CheckMRECS()
    {
        RemoveListenMRECS();
        InitializeMRecAds();
    }

    private void OnMRecLoaded(AdImpression ad) => mrecsRetryAttempt = 0;

    private void OnMRecLoadFailed(string unit, AdErrorInfo error)
    {
        mrecsRetryAttempt++;
        Invoke(nameof(DelayInitMrecs), BackOff(mrecsRetryAttempt));
    }

    private void OnMRecClicked(AdImpression ad) { }

    /// <summary>
    /// ShowMRECs has already checked the switch and debug mode and stopped the display banner; the
    /// position is set before that through MoveMRec.
    /// </summary>
    private void ShowMRec()
    {
        Sdk.ShowMRec(MrecAdUnitId);
        AdTrace.Banner("mrec", "show");
    }

    private void HideMRec()
    {
        Sdk.HideMRec(MrecAdUnitId);
        AdTrace.Banner("mrec", "hide");
    }

    private void MoveMRec(AdViewPosition position) => Sdk.UpdateMRecPosition(MrecAdUnitId, position);

    // ---- subscriptions ----

    // Every handler the manager puts on the network, by format; each table both subscribes and unsubscribes.
    private EventTable<IAdMediationSdk> StartHandlers => _startHandlers ??= new EventTable<IAdMediationSdk>()
        .On(nameof(Sdk.SdkInitialized), OnSdkInitialized);

    /// <summary>
    /// Built on first use and then reused, because SubscribeOnce and Unsubscribe must find the very
    /// table that was attached.
    /// </summary>
    private EventTable<IAdMediationSdk> InterstitialHandlers => _interstitialHandlers ??= new EventTable<IAdMediationSdk>()
        .On(nameof(Sdk.InterstitialLoaded), OnInterstitialLoaded)
        .On(nameof(Sdk.InterstitialLoadFailed), OnInterstitialLoadFailed)
        .On(nameof(Sdk.InterstitialDisplayed), OnInterstitialDisplayed)
        .On(nameof(Sdk.InterstitialDisplayFailed), OnInterstitialDisplayFailedEvent)
        .On(nameof(Sdk.InterstitialClicked), OnInterstitialClicked)
        .On(nameof(Sdk.InterstitialHidden), OnInterstitialHidden)
        .On(nameof(Sdk.InterstitialRevenuePaid), MediationRevenue);

    private EventTable<IAdMediationSdk> RewardedHandlers => _rewardedHandlers ??= new EventTable<IAdMediationSdk>()
        .On(nameof(Sdk.RewardedLoaded), OnRewardedLoaded)
        .On(nameof(Sdk.RewardedLoadFailed), OnRewardedLoadFailed)
        .On(nameof(Sdk.RewardedDisplayed), OnRewardedDisplayed)
        .On(nameof(Sdk.RewardedDisplayFailed), OnRewardedDisplayFailed)
        .On(nameof(Sdk.RewardedClicked), OnRewardedClicked)
        .On(nameof(Sdk.RewardedHidden), OnRewardedHidden)
        .On(nameof(Sdk.RewardedRevenuePaid), MediationRevenue)
        .On(nameof(Sdk.RewardedReceivedReward), OnRewardedReceivedReward);

    private EventTable<IAdMediationSdk> BannerHandlers => _bannerHandlers ??= new EventTable<IAdMediationSdk>()
        .On(nameof(Sdk.BannerLoaded), OnBannerLoaded)
        .On(nameof(Sdk.BannerLoadFailed), OnBannerLoadFailed)
        .On(nameof(Sdk.BannerRevenuePaid), MediationRevenue);

    private EventTable<IAdMediationSdk> MRecHandlers => _mrecHandlers ??= new EventTable<IAdMediationSdk>()
        .On(nameof(Sdk.MRecLoaded), OnMRecLoaded)
        .On(nameof(Sdk.MRecLoadFailed), OnMRecLoadFailed)
        .On(nameof(Sdk.MRecClicked), OnMRecClicked)
        .On(nameof(Sdk.MRecRevenuePaid), MediationRevenue);

    /// <summary>
    /// The delegate type selects the Revenue overload that takes an AdImpression. The receiver is
    /// looked up at each report, so one set after subscribing still gets later revenue.
    /// </summary>
    private static readonly Action<AdImpression> MediationRevenue = AdAnalytics.Revenue;

    // Handlers belong to the network they were added to; a new network set by the app starts clean.
    private void Bind()
    {
        // Same network as before: the recorded subscriptions are still valid and stay.
        if (ReferenceEquals(_subscribed, Sdk)) return;
        // Must run before _subscribed changes, since it detaches the handlers from the network
        // stored there.
        UnsubscribeAll();
        _subscribed = Sdk;
    }

    /// <summary>
    /// Expects Bind to have run, so that the entry recorded here belongs to the current network.
    /// </summary>
    private void Subscribe(EventTable<IAdMediationSdk> handlers)
    {
        handlers.Subscribe(Sdk);
        _subscriptions.Add(handlers);
    }

    private void SubscribeOnce(EventTable<IAdMediationSdk> handlers)
    {
        if (!_subscriptions.Contains(handlers)) Subscribe(handlers);
    }

    private void Unsubscribe(EventTable<IAdMediationSdk> handlers)
    {
        // Remove drops a single entry, matching one detached copy; a table that was never recorded
        // is left alone.
        if (_subscriptions.Remove(handlers)) handlers.Unsubscribe(Sdk);
    }

    // The MREC's handlers may be on the network several times over; every copy goes.
    private void UnsubscribeEvery(EventTable<IAdMediationSdk> handlers)
    {
        while (_subscriptions.Contains(handlers)) Unsubscribe(handlers);
    }

    private void UnsubscribeAll()
    {
        // Uses the remembered network, not Sdk, which may already be a new one when Bind calls
        // this. Null means nothing was ever bound, as when Destroyed runs early.
        var sdk = _subscribed;
        if (sdk == null) return;
        // A table listed three times is detached three times, once for each time it was added.
        foreach (var handlers in _subscriptions) handlers.Unsubscribe(sdk);
        _subscriptions.Clear();
        _subscribed = null;
    }
}
