/// <summary>A banner view of the display ad service.</summary>
public interface IDisplayAdBannerView
{
    void Show();
    void Hide();
    void Destroy();
    event Action? BannerLoaded;
    event Action<string>? BannerLoadFailed;
    /// <summary>Value in micro-units of the currency, and the currency code.</summary>
    event Action<long, string>? Paid;
}
