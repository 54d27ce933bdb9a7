/// <summary>No display ad service: initialises with no adapters, every load fails with "no ad".</summary>
public sealed class NoDisplayAdSdk : IDisplayAdSdk
{
    public const string NoAd = "no ad";

    public bool RaiseAdEventsOnMainThread { get; set; }
    public bool PauseAppWhileAdShows { get; set; }

    public void Initialize(Action<IReadOnlyDictionary<string, string>> done) => done(new Dictionary<string, string>());

    public void LoadAppOpenAd(string adUnitId, Action<IDisplayAdAppOpen?, string?> done) => done(null, NoAd);

    public IDisplayAdBannerView CreateBannerView(string adUnitId, AdViewPosition position) => new EmptyBannerView();

    public IDisplayAdNativeLoader CreateNativeLoader(string adUnitId) => new EmptyNativeLoader();

    private sealed class EmptyBannerView : IDisplayAdBannerView
    {
#pragma warning disable CS0067
        public event Action? BannerLoaded;
        public event Action<string>? BannerLoadFailed;
        public event Action<long, string>? Paid;
#pragma warning restore CS0067
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }

    private sealed class EmptyNativeLoader : IDisplayAdNativeLoader
    {
#pragma warning disable CS0067
        public event Action<IDisplayAdNative>? NativeAdLoaded;
        public event Action? NativeAdClicked;
        public event Action? NativeAdClosed;
#pragma warning restore CS0067
        public event Action<string>? NativeAdFailedToLoad;

        // Reported a frame later, as a network would, so a retry loop never spins inside one frame.
        public void Load() => World.Current.MainThread.Post(() => NativeAdFailedToLoad?.Invoke(NoAd));
    }
}
