/// <summary>
/// The events of an ad mediation service, declared once for every implementation: a network derives from it and
/// raises through the protected methods, and the public events implement those of <see cref="IAdMediationSdk"/>.
/// </summary>
public abstract class AdMediationEvents
{
    /// <summary>
    /// An event can be invoked only inside the class that declares it, so a derived network cannot
    /// raise these itself and has to call the matching Raise method below.
    /// </summary>
    public event Action? SdkInitialized;
    public event Action<AdImpression>? InterstitialLoaded;
    /// <summary>
    /// A failed load passes the ad unit id and the error, without an AdImpression, so a handler
    /// tells units apart by that string.
    /// </summary>
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<AdImpression>? InterstitialDisplayed;
    /// <summary>
    /// The error comes first and the ad second, whereas the load-failed events put the unit id
    /// first and the error last.
    /// </summary>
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
    /// <summary>
    /// Apart from RewardedHidden, so a handler can tell an ad that earned its reward from one that
    /// merely closed. Nothing here fixes which of the two comes first.
    /// </summary>
    public event Action<AdImpression>? RewardedReceivedReward;
    /// <summary>
    /// Banners report loading, failure and revenue only; there is no displayed, clicked or hidden
    /// event to wait for.
    /// </summary>
    public event Action<AdImpression>? BannerLoaded;
    public event Action<string, AdErrorInfo>? BannerLoadFailed;
    public event Action<AdImpression>? BannerRevenuePaid;
    public event Action<AdImpression>? MRecLoaded;
    public event Action<string, AdErrorInfo>? MRecLoadFailed;
    public event Action<AdImpression>? MRecClicked;
    public event Action<AdImpression>? MRecRevenuePaid;

    /// <summary>
    /// With no subscriber the event is null and ?. makes the call do nothing. Otherwise handlers
    /// run one after another on the calling thread before this returns, and an exception from one
    /// skips the rest and reaches the network's code. The caller must therefore already be on the
    /// main thread, because no Raise method switches threads.
    /// </summary>
    protected void RaiseSdkInitialized() => SdkInitialized?.Invoke();
    protected void RaiseInterstitialLoaded(AdImpression ad) => InterstitialLoaded?.Invoke(ad);
    protected void RaiseInterstitialLoadFailed(string adUnitId, AdErrorInfo error) => InterstitialLoadFailed?.Invoke(adUnitId, error);
    protected void RaiseInterstitialDisplayed(AdImpression ad) => InterstitialDisplayed?.Invoke(ad);
    protected void RaiseInterstitialDisplayFailed(AdErrorInfo error, AdImpression ad) => InterstitialDisplayFailed?.Invoke(error, ad);
    protected void RaiseInterstitialClicked(AdImpression ad) => InterstitialClicked?.Invoke(ad);
    protected void RaiseInterstitialHidden(AdImpression ad) => InterstitialHidden?.Invoke(ad);
    /// <summary>
    /// The amount travels in the ad's Revenue and is passed on unchanged, so one call means one
    /// report to each handler; repeated calls are not filtered out.
    /// </summary>
    protected void RaiseInterstitialRevenuePaid(AdImpression ad) => InterstitialRevenuePaid?.Invoke(ad);
    protected void RaiseRewardedLoaded(AdImpression ad) => RewardedLoaded?.Invoke(ad);
    protected void RaiseRewardedLoadFailed(string adUnitId, AdErrorInfo error) => RewardedLoadFailed?.Invoke(adUnitId, error);
    protected void RaiseRewardedDisplayed(AdImpression ad) => RewardedDisplayed?.Invoke(ad);
    protected void RaiseRewardedDisplayFailed(AdErrorInfo error, AdImpression ad) => RewardedDisplayFailed?.Invoke(error, ad);
    protected void RaiseRewardedClicked(AdImpression ad) => RewardedClicked?.Invoke(ad);
    protected void RaiseRewardedHidden(AdImpression ad) => RewardedHidden?.Invoke(ad);
    protected void RaiseRewardedRevenuePaid(AdImpression ad) => RewardedRevenuePaid?.Invoke(ad);
    /// <summary>
    /// Keeps no record of earlier rewards: calling it twice for one ad runs the handlers twice.
    /// </summary>
    protected void RaiseRewardedReceivedReward(AdImpression ad) => RewardedReceivedReward?.Invoke(ad);
    protected void RaiseBannerLoaded(AdImpression ad) => BannerLoaded?.Invoke(ad);
    protected void RaiseBannerLoadFailed(string adUnitId, AdErrorInfo error) => BannerLoadFailed?.Invoke(adUnitId, error);
    protected void RaiseBannerRevenuePaid(AdImpression ad) => BannerRevenuePaid?.Invoke(ad);
    protected void RaiseMRecLoaded(AdImpression ad) => MRecLoaded?.Invoke(ad);
    protected void RaiseMRecLoadFailed(string adUnitId, AdErrorInfo error) => MRecLoadFailed?.Invoke(adUnitId, error);
    protected void RaiseMRecClicked(AdImpression ad) => MRecClicked?.Invoke(ad);
    protected void RaiseMRecRevenuePaid(AdImpression ad) => MRecRevenuePaid?.Invoke(ad);
}
