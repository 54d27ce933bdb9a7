/*
 * Turns the bytes of remote-config.json into a document ready to serve. Parse checks the
 * properties in file order and stops at the first unknown, repeated or mistyped one, so a single
 * mistake rejects the whole file. Values that pass are put in the order of RemoteConfigKeys.All
 * and handed to RemoteConfigDocument.FromValues. Keys left out are not an error and do not appear
 * in the result.
 */
using MurmurManor.LiveOps.Files;

namespace MurmurManor.LiveOps.Config;

/// <summary>Checks remote-config.json: one flat object of known keys, each with a value of its key's type.</summary>
internal static class RemoteConfigParser
{
    public static ParseResult<RemoteConfigDocument> Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return ParseResult<RemoteConfigDocument>.Fail("bad JSON: " + e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return ParseResult<RemoteConfigDocument>.Fail("expected one JSON object of keys and values");
            }
            var found = new Dictionary<string, JsonElement>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var kind = RemoteConfigKeys.KindOf(property.Name);
                if (kind is null)
                {
                    return ParseResult<RemoteConfigDocument>.Fail($"unknown key \"{property.Name}\"");
                }
                // JsonDocument keeps repeated properties, so they have to be caught here;
                // otherwise the later value would silently replace the earlier one.
                if (found.ContainsKey(property.Name))
                {
                    return ParseResult<RemoteConfigDocument>.Fail($"key \"{property.Name}\" given twice");
                }
                // The types are strict: "true" in quotes is not a switch, and 5 is not a text. For
                // seconds, 0 and 20.9 pass and -1 fails.
                var ok = kind switch
                {
                    RemoteConfigKind.Number => IsReadable(property.Value, allowNegative: true),
                    RemoteConfigKind.Seconds => IsReadable(property.Value, allowNegative: false),
                    RemoteConfigKind.Switch => property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False,
                    _ => property.Value.ValueKind == JsonValueKind.String,
                };
                if (!ok)
                {
                    var expected = kind switch
                    {
                        RemoteConfigKind.Number => "a finite number",
                        RemoteConfigKind.Seconds => "a finite number of seconds, not negative",
                        RemoteConfigKind.Switch => "true or false",
                        _ => "a text",
                    };
                    return ParseResult<RemoteConfigDocument>.Fail(
                        $"key \"{property.Name}\" must be {expected}, not {property.Value.GetRawText()}");
                }
                // Clone makes an element that does not depend on the lifetime of doc.
                found[property.Name] = property.Value.Clone();
            }
            // Puts the keys in one fixed order, so reordering the operator's file changes neither
            // body nor ETag: {"rate_on_off":true,"time_load_startapp":5} is served with
            // time_load_startapp first. An empty object gives the same body as
            // RemoteConfigDocument.Empty.
            var ordered = RemoteConfigKeys.All
                .Where(k => found.ContainsKey(k.Key))
                .Select(k => (k.Key, found[k.Key]))
                .ToList();
            return ParseResult<RemoteConfigDocument>.Ok(RemoteConfigDocument.FromValues(ordered));
        }
    }

    /// <summary>
    /// The game reads a number as a double and cuts it to a whole number, stopping at an int's end: 1e999 is no
    /// double at all, and a negative wait is no wait.
    /// </summary>
    private static bool IsReadable(JsonElement value, bool allowNegative) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d) && (allowNegative || d >= 0);
}
