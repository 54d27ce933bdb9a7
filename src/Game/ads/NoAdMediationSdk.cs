/// <summary>No ad network: never initialised, nothing ever ready, every request ignored.</summary>
public sealed class NoAdMediationSdk : AdMediationEvents, IAdMediationSdk
{
    /// <summary>
    /// Stays false even after InitializeSdk, so a caller must not wait for it to turn true.
    /// </summary>
    public bool IsInitialized => false;
    public void SetSdkKey(string key) { }
    public void InitializeSdk() { }
    /// <summary>
    /// Neither loads nor raises an event: a caller that waits for a load or a failure hears
    /// nothing, unlike NoDisplayAdSdk, whose loads report "no ad".
    /// </summary>
    public void LoadInterstitial(string adUnitId) { }
    public bool IsInterstitialReady(string adUnitId) => false;
    public void ShowInterstitial(string adUnitId, string placement) { }
    public void LoadRewardedAd(string adUnitId) { }
    public bool IsRewardedAdReady(string adUnitId) => false;
    /// <summary>
    /// No reward or close event follows, so check IsRewardedAdReady, here false, before relying on
    /// one.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string placement) { }
    /// <summary>
    /// Creates nothing, so the later banner calls need no earlier create.
    /// </summary>
    public void CreateBanner(string adUnitId, AdViewPosition position) { }
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void SetBannerWidth(string adUnitId, float width) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
    public void CreateMRec(string adUnitId, AdViewPosition position) { }
    public void UpdateMRecPosition(string adUnitId, AdViewPosition position) { }
    public void ShowMRec(string adUnitId) { }
    public void HideMRec(string adUnitId) { }
}
