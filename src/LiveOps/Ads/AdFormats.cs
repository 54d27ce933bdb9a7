namespace MurmurManor.LiveOps.Ads;

/// <summary>The ad formats the game asks for, by the names used in URLs and files.</summary>
internal static class AdFormats
{
    public static readonly IReadOnlyList<string> All = ["interstitial", "rewarded", "banner", "mrec", "app_open", "native"];

    public static bool IsKnown(string? format) => format is not null && All.Contains(format);
}
