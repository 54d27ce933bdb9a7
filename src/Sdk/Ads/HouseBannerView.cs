/*
 * Requests a banner fill on construction and holds the resulting state; nothing here draws. The
 * fill and Show may come in either order, and the later of the two raises Paid through PayOnce.
 */
namespace MurmurManor.Sdk.Ads;

/// <summary>A display-service banner of house ads; it asks for its fill, and the fill's picture, when created.</summary>
public sealed class HouseBannerView : IDisplayAdBannerView
{
    private bool _destroyed;
    private bool _paid;

    public HouseBannerView(HouseAdMedia media, string unit, AdViewPosition position)
    {
        Position = position;
        media.Request("banner", unit, answer =>
        {
            // An answer that arrives after Destroy is dropped: Fill stays unset and no event is
            // raised.
            if (_destroyed) return;
            if (answer.Fill is { } fill)
            {
                Fill = fill;
                BannerLoaded?.Invoke();
                // Comes after BannerLoaded, whose handler may itself call Show; the _paid flag
                // keeps that from paying twice.
                if (Visible) PayOnce();
                return;
            }
            BannerLoadFailed?.Invoke(answer.Error ?? "failure");
        });
    }

    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action<long, string>? Paid;

    public AdViewPosition Position { get; }
    public HouseAdFill? Fill { get; private set; }
    public bool Visible { get; private set; }

    public void Show()
    {
        if (_destroyed) return;
        Visible = true;
        PayOnce();
    }

    public void Hide() => Visible = false;

    public void Destroy()
    {
        _destroyed = true;
        Visible = false;
    }

    private void PayOnce()
    {
        if (_paid || Fill == null) return;
        _paid = true;
        Paid?.Invoke((long)Math.Round(Fill.RevenueUsd * 1_000_000), "USD");
    }
}
