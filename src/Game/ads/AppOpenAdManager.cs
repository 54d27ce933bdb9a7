/// <summary>
/// App-open ads at start and on return: keeps one ad loaded, decides whether it may show (switch, capping,
/// the flags that hold it back while the game itself caused the pause) and runs the caller's step afterwards.
/// </summary>
public class AppOpenAdManager : Behaviour
{
    public string ID_TIER_1 = AdSettings.DEFAULT_APP_OPEN;
    public static AppOpenAdManager? instance;
    public IDisplayAdAppOpen? ad;
    public bool doneAOAInterval = true;
    public bool isShowingAd;
    public int tierIndex = 1;
    public static Action? actionFullAds;
    public bool isDebug = true;
    public static bool ConfigResumeApp = true;
    /// <summary>A full-screen ad of the gate is on screen or just closed: coming back from it is no app return.</summary>
    public static bool ResumeFromAds;
    public bool isStart = true;
    private EventTable<IDisplayAdAppOpen>? _adHandlers;

    public bool IsAdAvailable => ad != null;

    protected override void Created()
    {
        if (!AdSingleton.Claim(ref instance, this)) return;
        // The class-wide flags start over with each run, as they would in a new process.
        ConfigResumeApp = true;
        ResumeFromAds = false;
        actionFullAds = null;
        ID_TIER_1 = AdSettings.AppOpenUnit;
        RemoteConfigHooks.ApplyAppOpenAdUnit = id =>
        {
            if (instance != null && instance.IsAlive) instance.ID_TIER_1 = id;
        };
    }

    protected override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    public void LoadAd()
    {
        if (isDebug || ad != null) return;
        Log.Error("------------------------App open ad is loading...");
        AdPlatform.Display.LoadAppOpenAd(ID_TIER_1, OnLoaded);
    }

    private void OnLoaded(IDisplayAdAppOpen? loaded, string? error)
    {
        if (loaded == null)
        {
            Log.Error(string.Format("======Failed to load the ad. (reason: {0})", error));
            tierIndex++;
            if (tierIndex <= 3) LoadAd();
            else tierIndex = 1;
            return;
        }
        Log.Error("-======App open ad is loaded.");
        ad = loaded;
        tierIndex = 1;
        actionFullAds = null;
    }

    /// <summary>Shows an app-open ad when one is ready and allowed; the done action runs at once when none is.</summary>
    public void ShowAdIfAvailable(Action actionDone)
    {
        var gateDebug = AdsManager.instance?.isDebug ?? false;
        var shown = ad;
        if (!gateDebug && AdConfig.open_ad_on_off && shown != null && !isShowingAd && doneAOAInterval)
        {
            AdHandlers.Subscribe(shown);
            actionFullAds = actionDone;
            shown.Show();
            return;
        }
        actionDone?.Invoke();
    }

    // The engine's pause hook: the window lost focus or was minimised, and came back.
    protected override void Paused(bool paused)
    {
        if (paused || instance != this) return;
        // Coming back to an app-open ad that is still up is no return to the game.
        if (!ConfigResumeApp || ResumeFromAds || isStart || isShowingAd) return;
        AOALoading.Instance.Show();
        StartTask(ShowAfterCover());
    }

    private IEnumerator ShowAfterCover()
    {
        yield return Wait.Realtime(1f);
        ShowAdIfAvailable(() => AOALoading.Instance.Hide());
    }

    public void SetAdsInterval()
    {
        doneAOAInterval = false;
        StartTask(CappingWait());
    }

    private IEnumerator CappingWait()
    {
        yield return Wait.Realtime(AdConfig.open_ad_capping_time);
        doneAOAInterval = true;
    }

    private void OnClosed()
    {
        SetAdsInterval();
        World.MainThread.Post(() =>
        {
            Forget();
            isShowingAd = false;
            RunPending();
            LoadAd();
        });
    }

    private void OnFailed(string error)
    {
        SetAdsInterval();
        World.MainThread.Post(() =>
        {
            Forget();
            RunPending();
            LoadAd();
        });
    }

    private void OnOpened() => World.MainThread.Post(() =>
    {
        Log.Info("Displayed app open ad");
        isShowingAd = true;
    });

    private void OnImpression() => World.MainThread.Post(() => Log.Info("Recorded ad impression"));

    private void OnPaid(long micros, string currency) => World.MainThread.Post(() =>
    {
        RunPending();
        Log.Info(string.Format("Received paid event. (currency: {0}, value: {1}", currency, micros));
    });

    private static void RunPending()
    {
        var action = actionFullAds;
        if (action == null) return;
        actionFullAds = null;
        action();
    }

    private void Forget()
    {
        var old = ad;
        ad = null;
        if (old != null) AdHandlers.Unsubscribe(old);
    }

    private EventTable<IDisplayAdAppOpen> AdHandlers => _adHandlers ??= new EventTable<IDisplayAdAppOpen>()
        .On(nameof(IDisplayAdAppOpen.FullScreenContentClosed), OnClosed)
        .On(nameof(IDisplayAdAppOpen.FullScreenContentFailed), OnFailed)
        .On(nameof(IDisplayAdAppOpen.FullScreenContentOpened), OnOpened)
        .On(nameof(IDisplayAdAppOpen.ImpressionRecorded), OnImpression)
        .On(nameof(IDisplayAdAppOpen.Paid), OnPaid);
}
