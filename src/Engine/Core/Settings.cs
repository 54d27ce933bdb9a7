using System.Globalization;
using System.Text.Json;

namespace MurmurManor.Engine.Core;

/// <summary>
/// Dotted-name settings ("liveops.url", "ads.debug"): first from settings.json in the data folder,
/// then from --set options and scripts. Values are text; typed reads fall back to the default on bad text.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public event Action<string, string>? Changed;

    public IReadOnlyDictionary<string, string> All => _values;

    public void Set(string key, string value)
    {
        _values[key] = value;
        Changed?.Invoke(key, value);
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string? GetString(string key, string? defaultValue = null) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => defaultValue,
        };
    }

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public double GetDouble(string key, double defaultValue = 0)
        => _values.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : defaultValue;

    /// <summary>Parses "key=value"; false when there is no '=' or the key is empty.</summary>
    public static bool TryParseAssignment(string text, out string key, out string value)
    {
        var eq = text.IndexOf('=');
        key = eq > 0 ? text[..eq].Trim() : string.Empty;
        value = eq > 0 ? text[(eq + 1)..].Trim() : string.Empty;
        return key.Length > 0;
    }

    /// <summary>Reads a flat JSON object of settings; returns an error text, or null when it loaded.</summary>
    public string? LoadFile(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"{path}: settings must be a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => null,
                };
                if (text == null) return $"{path}: setting '{p.Name}' must be text, a number or true/false";
                _values[p.Name] = text;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"{path}: {e.Message}";
        }
    }
}
