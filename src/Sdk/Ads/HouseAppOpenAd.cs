/*
 * Plays one filled app-open ad from opening to its end, reporting steps through trace lines and
 * events. Show spends the ad, raises the opened, impression and paid events in that order, then
 * hands the creative to a presenter, whose result leads either to the closed event or to Fail.
 * Destroy sets the same flag as Show, so a destroyed ad takes the already-shown path.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Ads;

/// <summary>One loaded app-open house ad; shown through the world's presenter, events on the main thread.</summary>
public sealed class HouseAppOpenAd : IDisplayAdAppOpen
{
    private readonly World _world;
    private readonly HouseAdFill _fill;
    private bool _used;

    public HouseAppOpenAd(World world, HouseAdFill fill)
    {
        _world = world;
        _fill = fill;
    }

    public event Action? FullScreenContentClosed;
    public event Action<string>? FullScreenContentFailed;
    public event Action? FullScreenContentOpened;
    public event Action? ImpressionRecorded;
    public event Action<long, string>? Paid;

    public HouseAdFill Fill => _fill;

    /// <summary>An ad shows once; a second show, or a destroyed ad, fails to open.</summary>
    public void Show()
    {
        if (_used)
        {
            // Posted rather than called, so the failure event reaches the caller after Show has
            // returned.
            _world.MainThread.Post(() => Fail("the ad was already shown"));
            return;
        }
        _used = true;
        HouseAdTrace.Emit(_world.Trace, "ad.show", "app_open", _fill.Unit, "");
        FullScreenContentOpened?.Invoke();
        ImpressionRecorded?.Invoke();
        // Revenue is reported in millionths of a dollar: 0.0125 USD goes out as 12500.
        Paid?.Invoke((long)Math.Round(_fill.RevenueUsd * 1_000_000), "USD");
        var presenter = _world.Services.Get<IAdPresenter>() ?? new HouseAdScreen(_world);
        presenter.Present(new AdPresentation("app_open", _fill.Unit, "", _fill.CreativeId, _fill.MediaUrl, _fill.ClickUrl, false), result =>
        {
            if (result == AdPresentationResult.Failed)
            {
                Fail("the ad could not be shown");
                return;
            }
            HouseAdTrace.Emit(_world.Trace, "ad.closed", "app_open", _fill.Unit, "");
            FullScreenContentClosed?.Invoke();
        });
    }

    public void Destroy() => _used = true;

    private void Fail(string why)
    {
        HouseAdTrace.Emit(_world.Trace, "ad.failed", "app_open", _fill.Unit, "", why);
        FullScreenContentFailed?.Invoke(why);
    }
}
