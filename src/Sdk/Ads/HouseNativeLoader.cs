namespace MurmurManor.Sdk.Ads;

/// <summary>
/// Loads native house ads of one unit: the fill, then the picture its slot draws (its icon, else its media); an ad whose
/// picture cannot be had fails to load, and so does every load before the display service has started.
/// </summary>
public sealed class HouseNativeLoader : IDisplayAdNativeLoader
{
    private readonly HouseAdClient _client;
    private readonly HouseAdMedia _media;
    private readonly string _unit;
    private readonly Func<bool> _started;

    public HouseNativeLoader(HouseAdClient client, string unit, Func<bool> started)
    {
        _client = client;
        _media = HouseAdMedia.For(client);
        _unit = unit;
        _started = started;
    }

    public const string NotStarted = "no ad";

    public event Action<IDisplayAdNative>? NativeAdLoaded;
    public event Action<string>? NativeAdFailedToLoad;
    public event Action? NativeAdClicked;
#pragma warning disable CS0067 // a desktop has no landing page to come back from, so a house native ad never closes
    public event Action? NativeAdClosed;
#pragma warning restore CS0067

    public void Load()
    {
        var world = _client.World;
        if (!_started())
        {
            // Answered a frame later, as a network would, so a retry loop never spins inside one frame.
            world.MainThread.Post(() =>
            {
                HouseAdTrace.Emit(world.Trace, "ad.failed", "native", _unit, null, NotStarted);
                NativeAdFailedToLoad?.Invoke(NotStarted);
            });
            return;
        }
        _media.Request("native", _unit, answer =>
        {
            if (answer.Fill is not { } fill)
            {
                HouseAdTrace.Emit(world.Trace, "ad.failed", "native", _unit, null, answer.Error);
                NativeAdFailedToLoad?.Invoke(answer.Error ?? "failure");
                return;
            }
            HouseAdTrace.Emit(world.Trace, "ad.load", "native", _unit, null);
            var picture = _media.Cached(fill.CreativeId)?.Encoded;
            NativeAdLoaded?.Invoke(new HouseNativeAd(world, fill, picture, () => NativeAdClicked?.Invoke()));
        });
    }
}
