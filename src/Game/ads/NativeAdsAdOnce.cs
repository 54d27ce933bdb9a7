/// <summary>Fills one native slot, once: the same loading as the gallery's loader, for a slot on its own.</summary>
public class NativeAdsAdOnce : NativeAdsAdLoading
{
    public NativeAds? nativeAd;

    protected override void BeforeFirstFrame() => RequestNativeAd();

    // The unit is read again at every request, retries included.
    public override void RequestNativeAd()
    {
        idNative = AdConfig.native_ad_id ?? "";
        base.RequestNativeAd();
    }

    protected override void EveryFrame()
    {
        try
        {
            var ad = TakeLoadedAd();
            if (ad == null || nativeAd == null || !nativeAd.IsWaitingForAd) return;
            nativeAd.Fill(ad);
            nativeAd.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
