/*
 * Plays an ad network that reports itself initialised and an interstitial ready for whatever unit
 * is asked about. A show request adds its placement to Shown and raises no event, so a caller
 * waiting for a displayed or hidden callback keeps waiting. Rewarded ads are reported as not
 * ready, and banner and MREC calls have no effect.
 */
namespace MurmurManor.App.Tests.Home;

/// <summary>An ad network with an interstitial always ready; it records what it was asked to show and never closes by itself.</summary>
internal sealed class ReadyInterstitial : IAdMediationSdk
{
#pragma warning disable CS0067 // events of a network that only shows
    /// <summary>
    /// The interface demands these events; handlers may subscribe, but nothing here raises them.
    /// </summary>
    public event Action? SdkInitialized;
    public event Action<AdImpression>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<AdImpression>? InterstitialDisplayed;
    public event Action<AdErrorInfo, AdImpression>? InterstitialDisplayFailed;
    public event Action<AdImpression>? InterstitialClicked;
    public event Action<AdImpression>? InterstitialHidden;
    public event Action<AdImpression>? InterstitialRevenuePaid;
    public event Action<AdImpression>? RewardedLoaded;
    public event Action<string, AdErrorInfo>? RewardedLoadFailed;
    public event Action<AdImpression>? RewardedDisplayed;
    public event Action<AdErrorInfo, AdImpression>? RewardedDisplayFailed;
    public event Action<AdImpression>? RewardedClicked;
    public event Action<AdImpression>? RewardedHidden;
    public event Action<AdImpression>? RewardedRevenuePaid;
    public event Action<AdImpression>? RewardedReceivedReward;
    public event Action<AdImpression>? BannerLoaded;
    public event Action<string, AdErrorInfo>? BannerLoadFailed;
    public event Action<AdImpression>? BannerRevenuePaid;
    public event Action<AdImpression>? MRecLoaded;
    public event Action<string, AdErrorInfo>? MRecLoadFailed;
    public event Action<AdImpression>? MRecClicked;
    public event Action<AdImpression>? MRecRevenuePaid;
#pragma warning restore CS0067

    /// <summary>
    /// Placements in the order of the calls, repeats included; the ad unit ids are not kept.
    /// </summary>
    public List<string> Shown { get; } = new();

    /// <summary>
    /// True from the start, without InitializeSdk; code that waits for SdkInitialized instead gets
    /// no signal.
    /// </summary>
    public bool IsInitialized => true;
    public void SetSdkKey(string key) { }
    public void InitializeSdk() { }
    public void LoadInterstitial(string adUnitId) { }
    /// <summary>
    /// Readiness depends neither on a load nor on an earlier show, so two shows in a row are both
    /// accepted and recorded.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => true;
    public void ShowInterstitial(string adUnitId, string placement) => Shown.Add(placement);
    public void LoadRewardedAd(string adUnitId) { }
    public bool IsRewardedAdReady(string adUnitId) => false;
    /// <summary>
    /// Leaves no entry in Shown, so a rewarded request cannot be mistaken for an interstitial.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string placement) { }
    public void CreateBanner(string adUnitId, AdViewPosition position) { }
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }
    public void SetBannerBackgroundColor(string adUnitId, MurmurManor.Engine.UI.Color color) { }
    public void SetBannerWidth(string adUnitId, float width) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
    public void CreateMRec(string adUnitId, AdViewPosition position) { }
    public void UpdateMRecPosition(string adUnitId, AdViewPosition position) { }
    public void ShowMRec(string adUnitId) { }
    public void HideMRec(string adUnitId) { }
}
