/// <summary>
/// The ad mediation service: interstitials, rewarded ads, the bottom banner and the medium rectangle (MREC).
/// Every event is raised on the main thread; an implementation that hears from its network on another thread
/// hands the event to the main-thread queue first.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>
    /// InitializeSdk takes no key, so the key reaches the service through this call and belongs
    /// before it.
    /// </summary>
    void SetSdkKey(string key);
    /// <summary>
    /// Returns nothing: completion is learned from SdkInitialized, or by reading IsInitialized.
    /// </summary>
    void InitializeSdk();
    bool IsInitialized { get; }
    event Action? SdkInitialized;

    /// <summary>
    /// The outcome arrives later as InterstitialLoaded or InterstitialLoadFailed, each carrying the
    /// unit id to match against this request.
    /// </summary>
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    /// <summary>
    /// Success and failure come back as InterstitialDisplayed or InterstitialDisplayFailed, since
    /// the call itself returns nothing.
    /// </summary>
    void ShowInterstitial(string adUnitId, string placement);
    event Action<AdImpression>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<AdImpression>? InterstitialDisplayed;
    event Action<AdErrorInfo, AdImpression>? InterstitialDisplayFailed;
    event Action<AdImpression>? InterstitialClicked;
    event Action<AdImpression>? InterstitialHidden;
    event Action<AdImpression>? InterstitialRevenuePaid;

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    /// <summary>
    /// Whether the player earned anything is told by RewardedReceivedReward; RewardedHidden tells
    /// only that the ad closed.
    /// </summary>
    void ShowRewardedAd(string adUnitId, string placement);
    event Action<AdImpression>? RewardedLoaded;
    event Action<string, AdErrorInfo>? RewardedLoadFailed;
    event Action<AdImpression>? RewardedDisplayed;
    event Action<AdErrorInfo, AdImpression>? RewardedDisplayFailed;
    event Action<AdImpression>? RewardedClicked;
    event Action<AdImpression>? RewardedHidden;
    event Action<AdImpression>? RewardedRevenuePaid;
    event Action<AdImpression>? RewardedReceivedReward;

    /// <summary>
    /// Later banner calls name the banner by this same unit id, as no view object is handed back.
    /// The position is given only here.
    /// </summary>
    void CreateBanner(string adUnitId, AdViewPosition position);
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void SetBannerWidth(string adUnitId, float width);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    event Action<AdImpression>? BannerLoaded;
    event Action<string, AdErrorInfo>? BannerLoadFailed;
    event Action<AdImpression>? BannerRevenuePaid;

    void CreateMRec(string adUnitId, AdViewPosition position);
    /// <summary>
    /// Moves an existing rectangle by its unit id, which the banner calls have no counterpart for.
    /// </summary>
    void UpdateMRecPosition(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    event Action<AdImpression>? MRecLoaded;
    event Action<string, AdErrorInfo>? MRecLoadFailed;
    event Action<AdImpression>? MRecClicked;
    event Action<AdImpression>? MRecRevenuePaid;
}
