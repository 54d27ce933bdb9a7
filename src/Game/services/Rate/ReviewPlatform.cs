namespace Orv.Rate;

/// <summary>The review service of the current world; none installed answers with <see cref="NullReview"/>.</summary>
public static class ReviewPlatform
{
    public static IReviewService Service
    {
        get => PlatformServices.Get<IReviewService>(() => new NullReview());
        set => PlatformServices.Set(value);
    }
}
