namespace MurmurManor.Engine.Video;

/// <summary>Turns a player's URL into a local file path: a plain path or a file:// URL; anything else is refused.</summary>
internal static class VideoSourcePath
{
    public static string? FromUrl(string url, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "empty URL";
            return null;
        }
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
            error = "bad file URL";
            return null;
        }
        if (url.Contains("://", StringComparison.Ordinal))
        {
            error = "only local files play; download the video first";
            return null;
        }
        return url;
    }
}
