/*
 * Turns ad unit ids into app-open ads, banner views and native loaders, all working from one
 * client. App-open and banner requests go through the media object held here, while a native
 * loader looks up its own from the same client. Initialize sets the started flag that native
 * loaders consult.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// The display ad service on a desktop: app-open ads, banner views and native ads from the game's backend.
/// Its events are raised on the main thread whatever <see cref="RaiseAdEventsOnMainThread"/> says.
/// </summary>
public sealed class HouseDisplayAds : IDisplayAdSdk
{
    private readonly HouseAdClient _client;
    private readonly HouseAdMedia _media;

    public HouseDisplayAds(HouseAdClient client)
    {
        _client = client;
        _media = HouseAdMedia.For(client);
    }

    public bool RaiseAdEventsOnMainThread { get; set; }
    public bool PauseAppWhileAdShows { get; set; }
    public bool IsInitialized { get; private set; }

    private World World => _client.World;

    public void Initialize(Action<IReadOnlyDictionary<string, string>> done)
    {
        // Posted so that done does not run inside Initialize; the flag is set first, so done can
        // already load native ads.
        World.MainThread.Post(() =>
        {
            IsInitialized = true;
            done(new Dictionary<string, string> { [HouseAdMediation.NetworkName] = "Ready" });
        });
    }

    public void LoadAppOpenAd(string adUnitId, Action<IDisplayAdAppOpen?, string?> done)
    {
        _media.Request("app_open", adUnitId, answer =>
        {
            if (answer.Fill is { } fill)
            {
                HouseAdTrace.Emit(World.Trace, "ad.load", "app_open", adUnitId, null);
                done(new HouseAppOpenAd(World, fill), null);
                return;
            }
            HouseAdTrace.Emit(World.Trace, "ad.failed", "app_open", adUnitId, null, answer.Error);
            done(null, answer.Error);
        });
    }

    public IDisplayAdBannerView CreateBannerView(string adUnitId, AdViewPosition position) => new HouseBannerView(_media, adUnitId, position);

    /// <summary>
    /// The flag is passed as a function, so it is read at each Load: a loader created before
    /// initialization finishes begins to work once it has.
    /// </summary>
    public IDisplayAdNativeLoader CreateNativeLoader(string adUnitId) => new HouseNativeLoader(_client, adUnitId, () => IsInitialized);
}
