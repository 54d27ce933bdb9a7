/// <summary>A screen that holds native ad slots (the call gallery): its slots in order and its fade group.</summary>
public interface INativeAdsView
{
    List<NativeAds> nativeAds { get; }

    FadeGroup? GetCanvasGroup();
}
