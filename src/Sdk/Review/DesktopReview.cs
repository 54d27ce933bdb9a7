using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Net;

namespace MurmurManor.Sdk.Review;

/// <summary>
/// The store's in-app review on a desktop: a request needs the network, as the store's would; the flow is the
/// engine's system dialog, where the player submits the five stars or leaves it for later. As with the store,
/// the game is not told which one the player chose.
/// </summary>
public sealed class DesktopReview : IReviewService
{
    public const string DialogName = "review";
    public const string Submit = "Submit";
    public const string Later = "Later";

    private readonly World _world;
    private int _tickets;

    public DesktopReview(World world) => _world = world;

    public void RequestReviewFlow(Action<ReviewTicket?, string?> done)
    {
        var reachable = _world.Services.Get<NetworkStatus>()?.IsReachable ?? false;
        if (!reachable)
        {
            _world.MainThread.Post(() => done(null, "network error"));
            return;
        }
        var ticket = new ReviewTicket("review-" + ++_tickets);
        _world.MainThread.Post(() => done(ticket, null));
    }

    public void LaunchReviewFlow(ReviewTicket? ticket, Action<string?> done)
    {
        var dialog = _world.Services.Get<ISystemDialog>();
        if (ticket == null || dialog == null)
        {
            _world.MainThread.Post(() => done(ticket == null ? "invalid request" : "no dialog to show the review in"));
            return;
        }
        var product = _world.Services.Get<DeviceServices>()?.App.ProductName ?? AppInfo.DefaultProductName;
        dialog.Show(DialogName, "Rate " + product, "Your rating: 5 of 5 stars.\nSubmit it to the store?", [Submit, Later],
            _ => done(null));
    }
}
