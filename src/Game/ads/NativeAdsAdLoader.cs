/// <summary>
/// Fills the call gallery's native slots one after another: one ad at a time, poured into the first slot
/// still showing its placeholder once the gallery is fully shown, then the next ad is asked for.
/// </summary>
public class NativeAdsAdLoader : Behaviour
{
    public INativeAdsView? views;
    public IDisplayAdNative? adNative;
    public bool nativeLoaded;
    public string idNative = "";
    /// <summary>Exponent of the retry back-off.</summary>
    public float temp = 1;
    public float timeOffset;
    public bool isOpenNativeAds;

    protected override void BeforeFirstFrame()
    {
        idNative = AdConfig.native_ad_id ?? "";
        RequestNativeAd();
    }

    public void RequestNativeAd() => NativeAdRequest.Start(this, idNative, OnLoaded, OnFailed, OnClicked, OnClosed);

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
        var group = views?.GetCanvasGroup();
        if (group == null || group.Alpha != 1f) return;
        try
        {
            nativeLoaded = false;
            var slot = views!.nativeAds.FirstOrDefault(s => s != null && s.IsWaitingForAd);
            // Every slot is filled: the ad is dropped and loading stops.
            if (slot == null || adNative == null) return;
            slot.Fill(adNative);
            slot.SetActive(true);
            Invoke(nameof(RequestNativeAd), 0.1f);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
