/*
 * Turns one JSON line of the trace into an object by copying out its kind, time and string
 * properties, so nothing depends on the JsonDocument after Parse disposes it.
 */
using System.Text.Json;

namespace MurmurManor.Bench.Memory;

/// <summary>A line of the game's trace: its kind, real seconds and text fields.</summary>
internal sealed class TraceLine
{
    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);

    public string Kind { get; private init; } = "";
    public double Rt { get; private init; }

    /// <summary>
    /// Null when the line had no such property or its value was not a JSON string.
    /// </summary>
    public string? Text(string field) => _fields.GetValueOrDefault(field);

    public static TraceLine? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var line = new TraceLine
            {
                Kind = root.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "",
                Rt = root.TryGetProperty("rt", out var rt) ? rt.GetDouble() : 0,
            };
            // Numbers, booleans and nested values are skipped; a repeated name keeps its last
            // string.
            foreach (var p in root.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) line._fields[p.Name] = p.Value.GetString()!;
            return line;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
