namespace MurmurManor.Sdk.Ads;

/// <summary>Loads native house ads of one unit: the fill, then its icon; an icon that cannot be fetched leaves the ad without one.</summary>
public sealed class HouseNativeLoader : IDisplayAdNativeLoader
{
    private readonly HouseAdClient _client;
    private readonly string _unit;

    public HouseNativeLoader(HouseAdClient client, string unit)
    {
        _client = client;
        _unit = unit;
    }

    public event Action<IDisplayAdNative>? NativeAdLoaded;
    public event Action<string>? NativeAdFailedToLoad;
#pragma warning disable CS0067 // no screen draws house native ads yet, so nothing clicks or closes them
    public event Action? NativeAdClicked;
    public event Action? NativeAdClosed;
#pragma warning restore CS0067

    public void Load()
    {
        var trace = _client.World.Trace;
        _client.Request("native", _unit, answer =>
        {
            if (answer.Fill is not { } fill)
            {
                HouseAdTrace.Emit(trace, "ad.failed", "native", _unit, null, answer.Error);
                NativeAdFailedToLoad?.Invoke(answer.Error ?? "failure");
                return;
            }
            if (fill.IconUrl == null)
            {
                Loaded(fill, null);
                return;
            }
            _client.Fetch(fill.IconUrl, icon => Loaded(fill, icon));
        });
    }

    private void Loaded(HouseAdFill fill, byte[]? icon)
    {
        HouseAdTrace.Emit(_client.World.Trace, "ad.load", "native", _unit, null);
        NativeAdLoaded?.Invoke(new HouseNativeAd(fill, icon));
    }
}
