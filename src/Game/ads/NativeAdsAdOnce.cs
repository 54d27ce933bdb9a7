/// <summary>Fills one native slot, once: the same loading as the gallery's loader, for a slot on its own.</summary>
public class NativeAdsAdOnce : Behaviour
{
    public NativeAds? nativeAd;
    public IDisplayAdNative? adNative;
    public bool nativeLoaded;
    public string idNative = "";
    public float temp = 1;
    public float timeOffset;
    public bool isOpenNativeAds;

    protected override void BeforeFirstFrame() => RequestNativeAd();

    public void RequestNativeAd()
    {
        idNative = AdConfig.native_ad_id ?? "";
        NativeAdRequest.Start(this, idNative, OnLoaded, OnFailed, OnClicked, OnClosed);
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
        Invoke(nameof(RequestNativeAd), NativeAdRequest.BackOff(temp));
    }

    private void OnClicked() => isOpenNativeAds = true;

    private void OnClosed()
    {
        timeOffset = 1;
        isOpenNativeAds = false;
    }

    protected override void EveryFrame()
    {
        if (!AdConfig.native_ad_on_off || !nativeLoaded || string.IsNullOrEmpty(idNative)) return;
        try
        {
            nativeLoaded = false;
            if (nativeAd == null || adNative == null || !nativeAd.IsWaitingForAd) return;
            nativeAd.Fill(adNative);
            nativeAd.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
