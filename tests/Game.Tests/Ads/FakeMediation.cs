/*
 * Plays the ad network for the tests. Load, create, show and hide calls are written to Calls as
 * short texts, and the test answers by setting the ready flags and by calling the short methods at
 * the end, which raise the events inherited from AdMediationEvents. Failures named in FailingLoads
 * are the exception: they come by themselves through the current world's main-thread queue. Other
 * loads stay unanswered until the test raises an event.
 */
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Ads;

/// <summary>An ad network that is ready, shows, closes and rewards exactly when the test says so.</summary>
internal sealed class FakeMediation : AdMediationEvents, IAdMediationSdk
{
    /// <summary>
    /// Set by the test, not by a load. Showing an ad turns its flag off again, so a second show
    /// needs the flag set anew.
    /// </summary>
    public bool InterstitialReady;
    public bool RewardedReady;
    public readonly List<string> Calls = new();

    public bool IsInitialized { get; private set; }
    /// <summary>Formats ("interstitial", "rewarded", "banner", "mrec") whose every load fails at once.</summary>
    public readonly HashSet<string> FailingLoads = new();
    /// <summary>The last banner width asked for.</summary>
    public float BannerWidth;

    public void SetSdkKey(string key) => Calls.Add("key");

    public void InitializeSdk()
    {
        // The flag goes up before the event, so a handler that checks IsInitialized during the
        // event already sees true.
        IsInitialized = true;
        RaiseSdkInitialized();
    }

    public void LoadInterstitial(string adUnitId)
    {
        Calls.Add("load interstitial");
        // The set is read when the load is asked. Taking the format out afterwards does not stop a
        // failure that is already posted.
        if (FailingLoads.Contains("interstitial")) Later(() => RaiseInterstitialLoadFailed(adUnitId, new AdErrorInfo("no fill")));
    }
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    /// <summary>
    /// Showing raises no event: the ad counts as open until the test calls CloseInterstitial or
    /// FailInterstitialDisplay.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string placement)
    {
        Calls.Add("show interstitial " + placement);
        InterstitialReady = false;
    }

    public void LoadRewardedAd(string adUnitId)
    {
        Calls.Add("load rewarded");
        if (FailingLoads.Contains("rewarded")) Later(() => RaiseRewardedLoadFailed(adUnitId, new AdErrorInfo("no fill")));
    }
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        Calls.Add("show rewarded");
        RewardedReady = false;
    }

    public void CreateBanner(string adUnitId, AdViewPosition position)
    {
        Calls.Add("create banner");
        if (FailingLoads.Contains("banner")) Later(() => RaiseBannerLoadFailed(adUnitId, new AdErrorInfo("no fill")));
    }
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void SetBannerWidth(string adUnitId, float width) => BannerWidth = width;
    public void ShowBanner(string adUnitId) => Calls.Add("show banner");
    public void HideBanner(string adUnitId) => Calls.Add("hide banner");
    public void CreateMRec(string adUnitId, AdViewPosition position)
    {
        Calls.Add("create mrec");
        if (FailingLoads.Contains("mrec")) Later(() => RaiseMRecLoadFailed(adUnitId, new AdErrorInfo("no fill")));
    }
    /// <summary>
    /// The position is part of the text, so a search for exactly "move mrec" finds nothing.
    /// </summary>
    public void UpdateMRecPosition(string adUnitId, AdViewPosition position) => Calls.Add("move mrec " + position);
    public void ShowMRec(string adUnitId) => Calls.Add("show mrec");
    public void HideMRec(string adUnitId) => Calls.Add("hide mrec");

    // A network answers a load later, never inside the call that asked.
    private static void Later(Action answer) => MurmurManor.Engine.Core.World.Current.MainThread.Post(answer);

    /// <summary>
    /// Only the format varies. The unit id is a fixed text and not the id the game asked for.
    /// </summary>
    private static AdImpression Ad(string format) => new("unit", "Fake", format, "", 0.001);

    public void LoadedInterstitial() => RaiseInterstitialLoaded(Ad("INTER"));
    public void CloseInterstitial() => RaiseInterstitialHidden(Ad("INTER"));
    public void FailInterstitialDisplay() => RaiseInterstitialDisplayFailed(new AdErrorInfo("broken"), Ad("INTER"));
    /// <summary>
    /// Reward and closing are separate calls, so a test can close the ad without a reward.
    /// </summary>
    public void Reward() => RaiseRewardedReceivedReward(Ad("REWARDED"));
    public void CloseRewarded() => RaiseRewardedHidden(Ad("REWARDED"));
}
