/*
 * Lets a test decide when and how a native ad load ends. Load on a loader records the unit id and
 * puts the loader in a first-in, first-out queue; Fill and Fail take the oldest loader out and
 * raise its event inside the test's own call. Initialization and app-open loads are never
 * answered, and a banner only notes that it was destroyed.
 */
namespace MurmurManor.Game.Tests.Ads;

/// <summary>A display ad service whose native loads stay pending until the test answers them.</summary>
internal sealed class FakeDisplayAds : IDisplayAdSdk
{
    /// <summary>
    /// Unit ids in the order asked. An answered load stays in the list, so its count covers
    /// answered and pending loads alike.
    /// </summary>
    public readonly List<string> NativeRequests = new();
    /// <summary>
    /// Loaders still waiting for an answer. Dequeue throws on an empty queue, so Fill or Fail
    /// without a pending load ends the test with an exception.
    /// </summary>
    private readonly Queue<Loader> _pending = new();

    public bool RaiseAdEventsOnMainThread { get; set; }
    public bool PauseAppWhileAdShows { get; set; }
    public int PendingNative => _pending.Count;

    /// <summary>
    /// The callback is dropped, so code that waits for it does not go on.
    /// </summary>
    public void Initialize(Action<IReadOnlyDictionary<string, string>> done) { }

    public void LoadAppOpenAd(string adUnitId, Action<IDisplayAdAppOpen?, string?> done) { }

    public IDisplayAdBannerView CreateBannerView(string adUnitId, AdViewPosition position) => new Banner();

    public IDisplayAdNativeLoader CreateNativeLoader(string adUnitId) => new Loader(this, adUnitId);

    /// <summary>The oldest pending native load succeeds with this ad.</summary>
    public void Fill(FakeNativeAd ad) => _pending.Dequeue().Loaded(ad);

    /// <summary>The oldest pending native load fails.</summary>
    public void Fail() => _pending.Dequeue().Failed("no fill");

    private sealed class Loader : IDisplayAdNativeLoader
    {
        private readonly FakeDisplayAds _owner;
        private readonly string _unit;

        public Loader(FakeDisplayAds owner, string unit)
        {
            _owner = owner;
            _unit = unit;
        }

#pragma warning disable CS0067 // the slot tests never click or close an ad
        public event Action<IDisplayAdNative>? NativeAdLoaded;
        public event Action<string>? NativeAdFailedToLoad;
        public event Action? NativeAdClicked;
        public event Action? NativeAdClosed;
#pragma warning restore CS0067

        public void Load()
        {
            // The id is recorded per Load call, not per loader: one loader that loads twice gives
            // two entries.
            _owner.NativeRequests.Add(_unit);
            _owner._pending.Enqueue(this);
        }

        public void Loaded(IDisplayAdNative ad) => NativeAdLoaded?.Invoke(ad);

        public void Failed(string message) => NativeAdFailedToLoad?.Invoke(message);
    }

    /// <summary>A collapsible banner that only remembers it was destroyed.</summary>
    public sealed class Banner : IDisplayAdBannerView
    {
        public bool Destroyed;

#pragma warning disable CS0067
        public event Action? BannerLoaded;
        public event Action<string>? BannerLoadFailed;
        public event Action<long, string>? Paid;
#pragma warning restore CS0067

        public void Show() { }
        public void Hide() { }
        public void Destroy() => Destroyed = true;
    }
}
