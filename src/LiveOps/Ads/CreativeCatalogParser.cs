/*
 * Builds a CreativeCatalog from the bytes of creatives.json, checking each entry against the rules
 * and against the files present in the ads folder. Parse fails as a whole only when the JSON is
 * broken or has no "creatives" array. Otherwise it passes each element to ParseEntry, which
 * returns either a creative or the reason for refusing it, and logs the refusals.
 */
using MurmurManor.LiveOps.Files;

namespace MurmurManor.LiveOps.Ads;

/// <summary>Reads creatives.json; an entry that breaks a rule is skipped with one log line, the rest are kept.</summary>
internal sealed class CreativeCatalogParser(string adsFolder, ILogger log)
{
    public ParseResult<CreativeCatalog> Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return ParseResult<CreativeCatalog>.Fail("bad JSON: " + e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("creatives", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return ParseResult<CreativeCatalog>.Fail("expected {\"creatives\":[...]}");
            }
            var creatives = new List<Creative>();
            // The zero-based position in the file, counting skipped entries too, so that the
            // logged number leads to the right entry.
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var (creative, problem) = ParseEntry(entry);
                var id = creative?.Id;
                // The first usable entry with an id wins. One that ParseEntry refused does not
                // reserve its id, so a later valid entry may still use it. CreativeCatalog relies
                // on this check, since it throws on a repeated id.
                if (id is not null && creatives.Any(c => c.Id == id))
                {
                    (creative, problem) = (null, $"id \"{id}\" appears twice");
                }
                if (creative is null)
                {
                    log.LogError("creatives.json entry {Index} skipped: {Problem}", index, problem);
                }
                else
                {
                    creatives.Add(creative);
                }
                index++;
            }
            return ParseResult<CreativeCatalog>.Ok(new CreativeCatalog(creatives));
        }
    }

    private (Creative?, string?) ParseEntry(JsonElement e)
    {
        // TryGetProperty, which Str calls, throws on anything but an object, so this test has to
        // come first.
        if (e.ValueKind != JsonValueKind.Object)
        {
            return (null, "not an object");
        }
        var id = Str(e, "id");
        var format = Str(e, "format");
        var file = Str(e, "file");
        var click = Str(e, "clickUrl");
        if (!PlainName.IsValid(id))
        {
            return (null, "id must be a plain name");
        }
        if (!AdFormats.IsKnown(format))
        {
            return (null, $"unknown format \"{format}\"");
        }
        // A null file gives no media type and stops here, which is what lets the code below use
        // file! without another null check.
        if (MediaTypes.Of(file) is null || PlainName.Resolve(adsFolder, file) is null)
        {
            return (null, "file must be a plain .png, .jpg or .mp4 name");
        }
        if (!File.Exists(Path.Combine(adsFolder, file!)))
        {
            return (null, $"file {file} is missing");
        }
        // A relative address such as "/shop" has no http or https scheme and is refused. The
        // creative keeps the text as written, not the parsed form.
        if (!Uri.TryCreate(click, UriKind.Absolute, out var clickUri) || clickUri.Scheme is not ("http" or "https"))
        {
            return (null, "clickUrl must be an absolute http(s) address");
        }
        // Zero is allowed. The finite test keeps a number too large for a double, such as 1e999,
        // from becoming infinite revenue.
        if (!e.TryGetProperty("revenueUsd", out var revenue) || revenue.ValueKind != JsonValueKind.Number || !revenue.TryGetDouble(out var usd) || !double.IsFinite(usd) || usd < 0)
        {
            return (null, "revenueUsd must be a number of dollars, not negative");
        }
        var creative = new Creative(id!, format!, file!, click!, usd,
            Str(e, "headline"), Str(e, "body"), Str(e, "advertiser"), Str(e, "callToAction"), Str(e, "icon"));
        // The texts and the icon are optional for other formats. A native entry must have all of
        // them, though an empty text counts as present.
        if (format == "native")
        {
            if (creative.Headline is null || creative.Body is null || creative.Advertiser is null || creative.CallToAction is null)
            {
                return (null, "a native creative needs headline, body, advertiser and callToAction");
            }
            if (MediaTypes.Of(creative.Icon) is null || PlainName.Resolve(adsFolder, creative.Icon) is null
                || !File.Exists(Path.Combine(adsFolder, creative.Icon!)))
            {
                return (null, "a native creative needs an icon file in the ads folder");
            }
        }
        return (creative, null);
    }

    /// <summary>
    /// Gives null both for a missing property and for one that is not a string, so "id": 5 is
    /// refused just like no id.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
