/// <summary>
/// Fills the call gallery's native slots one after another: one ad at a time, poured into the first slot
/// still showing its placeholder once the gallery is fully shown, then the next ad is asked for.
/// </summary>
public class NativeAdsAdLoader : NativeAdsAdLoading
{
    public INativeAdsView? views;

    protected override void BeforeFirstFrame()
    {
        idNative = AdConfig.native_ad_id ?? "";
        RequestNativeAd();
    }

    protected override void EveryFrame()
    {
        // A loaded ad waits while the gallery fades in.
        var group = views?.GetCanvasGroup();
        if (!nativeLoaded || group == null || group.Alpha != 1f) return;
        try
        {
            var ad = TakeLoadedAd();
            if (ad == null) return;
            var slot = views!.nativeAds.FirstOrDefault(s => s != null && s.IsWaitingForAd);
            // Every slot is filled: the ad is dropped and loading stops.
            if (slot == null) return;
            slot.Fill(ad);
            slot.SetActive(true);
            Invoke(nameof(RequestNativeAd), 0.1f);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
