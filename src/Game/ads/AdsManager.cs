using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Net;

/// <summary>
/// The ad gate every screen change passes through, the rewarded entry of the helps and unlocks, and the
/// banner and MREC switches. The mediation side (start-up, loads, retries, network events) is in
/// AdsManager.Mediation.cs.
/// </summary>
public partial class AdsManager : Behaviour
{
    public const string DONE_ADS = "done_ads";
    public const string FIRST_USE = "first_use";

    // Placements the screens hand to the gate.
    public const string CLICK_GUESS = "click_guess";
    public const string CHAT = "chat";
    public const string CLICK_CALL = "click_call";
    public const string SELECT_CALL = "select_call";
    public const string BACK_HOME = "back_home";
    public const string DELINCE = "delince";
    public const string END_CALL = "end_call";
    public const string DONE_CALL = "done_call";
    public const string BACK = "back";
    public const string PLAY_AGAIN = "play_again";
    public const string NEXT_QUEST = "next_quest";
    public const string BACK_VIDEO = "back_video";
    public const string BACK_COLLECTION = "back_collection";

    public const string ADS_NOT_READY = "Ads not ready yet!";
    public const string NO_INTERNET = "No internet connection!";

    public static AdsManager? instance;

    /// <summary>The pending done action of the last rewarded ad shown; run once, then cleared.</summary>
    public static Action? actionRewarded;
    /// <summary>The pending done action of the interstitial on screen; run once, then cleared.</summary>
    public static Action? actionFullAds;
    public static string forceAdsPosition = "";
    public static string rewardAdsPosition = "";

    public bool doneAdsInterval = true;
    public Wait? waitRewarded;
    public bool isDebug;
    public string MrecAdUnitId = AdSettings.DEFAULT_MREC;
    public bool isBannerShowing;
    public bool isAdsShowing;

    private static MurmurManor.Engine.Storage.Preferences Prefs => World.Current.Prefs;

    protected override void Created()
    {
        if (instance != null && instance != this && instance.IsAlive && ReferenceEquals(instance.World, World))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
        isDebug = isDebug || AdSettings.Debug;
        ReadUnitSettings();
        if (!isDebug) waitRewarded = Wait.Realtime(0.2f);
        RemoteConfigHooks.ApplyMrecAdUnit = ApplyRemoteMrecUnit;
    }

    private static void ApplyRemoteMrecUnit(string id)
    {
        var ads = instance;
        if (ads == null || !ads.IsAlive) return;
        ads.MrecAdUnitId = id;
        ads.InitializeMRecAds();
    }

    protected override void Destroyed()
    {
        if (instance == this) instance = null;
        UnsubscribeAll();
    }

    // ---- the interstitial gate ----

    public void ShowAdUnit(Action actionDone, string position, Action? hasAd = null, bool ignore_ads_interval = false)
    {
        forceAdsPosition = position ?? "";
        var reason = GateBlock();
        if (reason == null)
        {
            AdAnalytics.Attribution("af_inters_call_show");
            if (!ignore_ads_interval && !doneAdsInterval)
            {
                Log.Info("miss time");
                reason = "miss_time";
            }
            else
            {
                AdAnalytics.Attribution("af_inters_passed_capping_time");
                if (!IsInterstitialReady()) reason = "not_ready";
            }
        }
        if (reason != null)
        {
            AdTrace.Gate(forceAdsPosition, false, reason);
            actionDone?.Invoke();
            return;
        }
        AppOpenAdManager.ResumeFromAds = true;
        Log.Info("ad ready, show ad");
        AdAnalytics.Attribution("af_inters_available");
        doneAdsInterval = false;
        actionFullAds = actionDone;
        isAdsShowing = true;
        AdTrace.Gate(forceAdsPosition, true, "shown");
        hasAd?.Invoke();
        ShowInterstitial();
    }

    private string? GateBlock()
    {
        if (isDebug) return "debug";
        if (!IsDone()) return "first_use";
        if (!AdConfig.inter_ad_on_off) return "switch_off";
        return null;
    }

    public void ShowRewardVideo(Action actionDone, string position = "")
    {
        if (isDebug)
        {
            AdTrace.Gate(position ?? "", false, "debug");
            actionDone?.Invoke();
            return;
        }
        rewardAdsPosition = position ?? "";
        AdAnalytics.Attribution("af_rewarded_call_show");
        if (IsRewardedReady())
        {
            AppOpenAdManager.ResumeFromAds = true;
            AdAnalytics.Attribution("af_rewarded_available");
            actionRewarded = actionDone;
            isAdsShowing = true;
            AdTrace.Gate(rewardAdsPosition, true, "shown");
            ShowRewarded();
            return;
        }
        AdTrace.Gate(rewardAdsPosition, false, "not_ready");
        ShowMessage(ADS_NOT_READY);
        if (CheckInternet())
        {
            LogAdEvent("reward_ad", "RewardedVideoAdNotReady_InternetReady", "");
        }
        else
        {
            ShowMessage(NO_INTERNET);
            LogAdEvent("reward_ad", "RewardedVideoAdNotReady_InternetNotReady", "");
        }
    }

    // ---- reactions to the network's events ----

    /// <summary>An interstitial closed: its step runs, the capping wait starts, and a rewarded step left pending runs too.</summary>
    public void OnInterstitialClosed()
    {
        RunPendingAfterInterstitial();
        AppOpenAdManager.ResumeFromAds = false;
    }

    /// <summary>An interstitial could not be shown: the player's step still happens.</summary>
    public void OnInterstitialDisplayFailed() => RunPendingAfterInterstitial();

    private void RunPendingAfterInterstitial()
    {
        var full = actionFullAds;
        if (full != null)
        {
            actionFullAds = null;
            full();
            SetAdsInterval();
        }
        var rewarded = actionRewarded;
        if (rewarded != null)
        {
            actionRewarded = null;
            rewarded();
        }
    }

    /// <summary>The player earned the reward: its step runs a moment later, and no interstitial follows within the capping interval.</summary>
    public void OnRewardEarned()
    {
        if (actionRewarded != null) StartTask(RunRewardedLater());
        SetAdsInterval();
    }

    /// <summary>A rewarded ad closed; a step whose reward was not earned stays pending.</summary>
    public void OnRewardedClosed() => AppOpenAdManager.ResumeFromAds = false;

    private IEnumerator RunRewardedLater()
    {
        yield return waitRewarded ?? Wait.Realtime(0.2f);
        var action = actionRewarded;
        if (action == null) yield break;
        actionRewarded = null;
        action();
    }

    // ---- capping ----

    public void SetAdsInterval()
    {
        doneAdsInterval = false;
        StartTask(CappingWait());
    }

    // Real time: a paused or slowed game still lets the interval pass. Earlier waits are not cancelled.
    private IEnumerator CappingWait()
    {
        yield return Wait.Realtime(AdConfig.inter_ad_capping_time);
        doneAdsInterval = true;
    }

    public bool CanShowInterAds() => doneAdsInterval;

    public void CheckResetAdsInterval()
    {
        if (!isAdsShowing) return;
        Log.Info("Reset AdsShowing");
        isAdsShowing = false;
        SetAdsInterval();
    }

    // ---- first use ----

    public void SetDone()
    {
        if (Prefs.HasKey(DONE_ADS)) return;
        Prefs.SetInt(DONE_ADS, 1);
        Prefs.Save();
    }

    public bool IsDone() => Prefs.HasKey(DONE_ADS);

    public void SetFirstUse()
    {
        if (Prefs.HasKey(FIRST_USE)) return;
        Prefs.SetInt(FIRST_USE, 1);
        Prefs.Save();
    }

    public bool IsDoneFirstUse() => Prefs.HasKey(FIRST_USE);

    // ---- banner and MREC switches ----

    public void ShowBanner()
    {
        if (AdConfig.banner_ad_on_off) ShowMediationBanner();
    }

    public void ShowBannerOnly()
    {
        if (!AdConfig.banner_ad_on_off) return;
        HideMRECs();
        ShowMediationBanner();
    }

    public void HideBanner() => HideMediationBanner();

    public void HideMRECs() => HideMRec();

    public void HideMRECsAndShowBanner()
    {
        HideMRECs();
        ShowBanner();
    }

    public void ShowMRECsBottom()
    {
        HideBanner();
        MoveMRec(AdViewPosition.BottomCenter);
        ShowMRECs();
    }

    public void ShowMRECsCenter()
    {
        MoveMRec(AdViewPosition.Centered);
        ShowMRECs();
    }

    private void ShowMRECs()
    {
        Log.Error("mrec" + (AdConfig.mrec_ad_on_off ? "True" : "False"));
        if (!AdConfig.mrec_ad_on_off || isDebug) return;
        DisplayAdsManager.instance?.StopAllCorountineAndHideBanner();
        ShowMRec();
    }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) HideMediationBanner();
        else ShowMediationBanner();
        isBannerShowing = !isBannerShowing;
    }

    // ---- device ----

    /// <summary>A short toast at the bottom of the screen.</summary>
    public void ShowMessage(string msg)
    {
        var toast = World.Services.Get<IToast>();
        if (toast != null) toast.Show(msg);
        else Log.Warning("No toast service for: " + msg);
    }

    /// <summary>True when the device reports any way to reach the network.</summary>
    public bool CheckInternet() => World.Services.Get<NetworkStatus>()?.IsReachable ?? false;

    public void LogAdEvent(string evName, string placement, string error) => AdAnalytics.LogAdEvent(evName, placement, error);
}
