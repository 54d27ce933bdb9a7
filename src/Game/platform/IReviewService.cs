/// <summary>
/// The store's in-app review service. Both steps answer later, on the main thread: a request gets a ticket or an
/// error code, and a launch with that ticket gets null when the flow ran (whatever the player chose) or an error code.
/// </summary>
public interface IReviewService
{
    void RequestReviewFlow(Action<ReviewTicket?, string?> done);

    void LaunchReviewFlow(ReviewTicket? ticket, Action<string?> done);
}
