/// <summary>The display ad service: app-open ads, the collapsible bottom banner and native ads.</summary>
public interface IDisplayAdSdk
{
    /// <summary>Raise ad events on the main thread (the game sets it before anything else).</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Pause the app while a full-screen ad shows; only another mobile platform looks at it.</summary>
    bool PauseAppWhileAdShows { get; set; }

    /// <summary>Starts the service; <paramref name="done"/> gets each adapter's status by name.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, string>> done);

    /// <summary>Loads one app-open ad; the callback gets the ad, or null and the load error's message.</summary>
    void LoadAppOpenAd(string adUnitId, Action<IDisplayAdAppOpen?, string?> done);

    /// <summary>A banner view of the full screen width (adaptive height for the orientation) at <paramref name="position"/>; it starts loading at once.</summary>
    IDisplayAdBannerView CreateBannerView(string adUnitId, AdViewPosition position);

    /// <summary>A loader of native ads for the unit.</summary>
    IDisplayAdNativeLoader CreateNativeLoader(string adUnitId);
}
