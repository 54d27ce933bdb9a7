/// <summary>
/// What the gallery's loader and the single-slot loader share: one native ad request at a time, the answer
/// kept until a slot takes it, and after a failure a retry 2 to the power min(3, <see cref="temp"/>) seconds later.
/// </summary>
public abstract class NativeAdsAdLoading : Behaviour
{
    public IDisplayAdNative? adNative;
    public bool nativeLoaded;
    public string idNative = "";
    /// <summary>Exponent of the retry back-off.</summary>
    public float temp = 1;
    public float timeOffset;
    public bool isOpenNativeAds;

    // A timed call that comes due while the slot is hidden is dropped, so a retry missed that way is made
    // when the slot shows again; otherwise a slot that failed while hidden would wait on its placeholder for good.
    private bool _retryPending;

    public virtual void RequestNativeAd()
    {
        _retryPending = false;
        NativeAdRequest.Start(this, idNative, OnLoaded, OnFailed, OnClicked, OnClosed);
    }

    protected override void OnEnabled()
    {
        if (_retryPending && !IsInvoking(nameof(RequestNativeAd))) RequestNativeAd();
    }

    /// <summary>The loaded ad, taken once, when native ads are on and a unit is set; null otherwise.</summary>
    protected IDisplayAdNative? TakeLoadedAd()
    {
        if (!AdConfig.native_ad_on_off || !nativeLoaded || string.IsNullOrEmpty(idNative)) return null;
        nativeLoaded = false;
        return adNative;
    }

    private void OnLoaded(IDisplayAdNative ad)
    {
        adNative = ad;
        nativeLoaded = true;
        temp = 0;
    }

    private void OnFailed(string message)
    {
        temp++;
        _retryPending = true;
        Invoke(nameof(RequestNativeAd), NativeAdRequest.BackOff(temp));
    }

    private void OnClicked() => isOpenNativeAds = true;

    private void OnClosed()
    {
        timeOffset = 1;
        isOpenNativeAds = false;
    }
}
