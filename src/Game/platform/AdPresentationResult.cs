/// <summary>How a full-screen ad ended for the player.</summary>
public enum AdPresentationResult
{
    /// <summary>Shown to its end: a rewarded ad earns its reward.</summary>
    Completed,
    /// <summary>Closed before its end.</summary>
    Skipped,
    /// <summary>Could not be shown at all.</summary>
    Failed,
}
