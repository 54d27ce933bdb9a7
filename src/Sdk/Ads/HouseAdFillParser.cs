/*
 * Turns the raw body of a fill answer into a HouseAdFill, or into null plus an error text. Parse
 * checks the required parts first ("fill" being true, a creative id, a web address for the media),
 * then reads the optional ones. Text and Url treat a wrongly typed value like an absent one, so
 * optional fields never cause a refusal by type.
 */
using System.Text.Json;

namespace MurmurManor.Sdk.Ads;

/// <summary>Reads the backend's fill answer; anything that breaks its shape is refused with a reason, never thrown.</summary>
internal static class HouseAdFillParser
{
    private const int MaxDelayMs = 600_000;

    public static HouseAdFill? Parse(byte[] body, string format, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("not an object", out error);
            if (!root.TryGetProperty("fill", out var fill) || fill.ValueKind != JsonValueKind.True) return Refuse("fill is not true", out error);
            var id = Text(root, "creativeId");
            var media = Url(root, "mediaUrl");
            if (string.IsNullOrEmpty(id) || media == null) return Refuse("no creative", out error);
            // A missing, textual or fractional delay counts as 0, which means no wait. A whole
            // number is range-checked next: 1500 passes, while -1 and 600001 refuse the fill.
            var delay = root.TryGetProperty("loadDelayMs", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var ms) ? ms : 0;
            if (delay < 0 || delay > MaxDelayMs) return Refuse($"loadDelayMs out of range: {delay}", out error);
            var revenue = root.TryGetProperty("revenueUsd", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetDouble() : 0;
            // A bad revenue costs only the amount, not the ad: -0.5 or an overflowing 1e999 is
            // taken as 0.
            if (!double.IsFinite(revenue) || revenue < 0) revenue = 0;
            return new HouseAdFill(format, Text(root, "unit") ?? "", id, media, Url(root, "clickUrl") ?? "", revenue, delay,
                Text(root, "headline"), Text(root, "body"), Text(root, "advertiser"), Text(root, "callToAction"), Url(root, "iconUrl"));
        }
        catch (JsonException e)
        {
            return Refuse("bad JSON: " + e.Message, out error);
        }
    }

    /// <summary>
    /// Returns null for every refusal so that Parse can set the reason and leave in one statement.
    /// </summary>
    private static HouseAdFill? Refuse(string why, out string error)
    {
        error = "bad fill answer: " + why;
        return null;
    }

    private static string? Text(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string? Url(JsonElement root, string name)
    {
        var text = Text(root, name);
        return text != null && Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? text : null;
    }
}
