namespace MurmurManor.LiveOps.Ads;

/// <summary>Content types of the creative files the ads folder may hold.</summary>
internal static class MediaTypes
{
    public static string? Of(string? file) => Path.GetExtension(file ?? "").ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        _ => null,
    };
}
