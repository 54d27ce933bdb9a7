using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Ads;

/// <summary>An ad network that is ready, shows, closes and rewards exactly when the test says so.</summary>
internal sealed class FakeMediation : IAdMediationSdk
{
    public bool InterstitialReady;
    public bool RewardedReady;
    public readonly List<string> Calls = new();

#pragma warning disable CS0067 // events the gate's tests never need to raise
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

    public bool IsInitialized { get; private set; }

    public void SetSdkKey(string key) => Calls.Add("key");

    public void InitializeSdk()
    {
        IsInitialized = true;
        SdkInitialized?.Invoke();
    }

    public void LoadInterstitial(string adUnitId) => Calls.Add("load interstitial");
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    public void ShowInterstitial(string adUnitId, string placement)
    {
        Calls.Add("show interstitial " + placement);
        InterstitialReady = false;
    }

    public void LoadRewardedAd(string adUnitId) => Calls.Add("load rewarded");
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        Calls.Add("show rewarded");
        RewardedReady = false;
    }

    public void CreateBanner(string adUnitId, AdViewPosition position) => Calls.Add("create banner");
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void SetBannerWidth(string adUnitId, float width) { }
    public void ShowBanner(string adUnitId) => Calls.Add("show banner");
    public void HideBanner(string adUnitId) => Calls.Add("hide banner");
    public void CreateMRec(string adUnitId, AdViewPosition position) => Calls.Add("create mrec");
    public void UpdateMRecPosition(string adUnitId, AdViewPosition position) => Calls.Add("move mrec " + position);
    public void ShowMRec(string adUnitId) => Calls.Add("show mrec");
    public void HideMRec(string adUnitId) => Calls.Add("hide mrec");

    private static AdImpression Ad(string format) => new("unit", "Fake", format, "", 0.001);

    public void CloseInterstitial() => InterstitialHidden?.Invoke(Ad("INTER"));
    public void FailInterstitialDisplay() => InterstitialDisplayFailed?.Invoke(new AdErrorInfo("broken"), Ad("INTER"));
    public void Reward() => RewardedReceivedReward?.Invoke(Ad("REWARDED"));
    public void CloseRewarded() => RewardedHidden?.Invoke(Ad("REWARDED"));
}
