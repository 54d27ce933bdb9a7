/// <summary>Loads native ads of one unit; its events may arrive on another thread.</summary>
public interface IDisplayAdNativeLoader
{
    void Load();
    event Action<IDisplayAdNative>? NativeAdLoaded;
    /// <summary>The load error's message.</summary>
    event Action<string>? NativeAdFailedToLoad;
    event Action? NativeAdClicked;
    event Action? NativeAdClosed;
}
