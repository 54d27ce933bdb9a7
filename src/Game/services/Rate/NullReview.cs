namespace Orv.Rate;

/// <summary>No review service: every request fails, so the rating falls back to the store page.</summary>
public sealed class NullReview : IReviewService
{
    public const string Error = "no review service";

    public void RequestReviewFlow(Action<ReviewTicket?, string?> done) => World.Current.MainThread.Post(() => done(null, Error));

    public void LaunchReviewFlow(ReviewTicket? ticket, Action<string?> done) => World.Current.MainThread.Post(() => done(Error));
}
