/*
 * Runs request and launch as one coroutine: it waits for a ticket from the current review service,
 * launches the review with it, and waits again. An error at either step, or a missing ticket,
 * opens the store app's link instead.
 */
namespace Orv.Rate;

/// <summary>A review requester on its own: the in-app review, or the store app's page of this app when it fails.</summary>
public class ReviewClient : Behaviour
{
    public IReviewService? reviewManager;
    public ReviewTicket? playReviewInfo;

    public void StartRequestReview() => StartTask(RequestReview());

    private IEnumerator RequestReview()
    {
        reviewManager = ReviewPlatform.Service;
        var requested = false;
        string? error = null;
        reviewManager.RequestReviewFlow((t, e) => { playReviewInfo = t; error = e; requested = true; });
        yield return Wait.Until(() => requested);
        if (error != null || playReviewInfo == null)
        {
            StoreLink.Open(StoreLink.DeepLink);
            yield break;
        }
        var launched = false;
        reviewManager.LaunchReviewFlow(playReviewInfo, e => { error = e; launched = true; });
        yield return Wait.Until(() => launched);
        // Each run requests its own ticket, so the used one is dropped whether or not the launch
        // worked.
        playReviewInfo = null;
        if (error != null)
        {
            StoreLink.Open(StoreLink.DeepLink);
            yield break;
        }
        yield return null;
    }
}
