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

    /// <summary>Checks a value from outside: null when it may be set, else why not (naming the setting).</summary>
    public Func<string, string, string?>? Rule { get; set; }

    /// <summary>Sets the value unless <see cref="Rule"/> refuses it; returns the refusal, or null when set.</summary>
    public string? TrySet(string key, string value)
    {
        var problem = Rule?.Invoke(key, value);
        if (problem == null) Set(key, value);
        return problem;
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

    /// <summary>
    /// Reads a flat JSON object of settings; returns an error text, or null when it loaded. Entries that
    /// <see cref="Rule"/> refuses are left out, each reason added to <paramref name="refused"/>. A file that
    /// cannot be read at all throws its IOException or UnauthorizedAccessException.
    /// </summary>
    public string? LoadFile(string path, ICollection<string>? refused = null)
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
                var problem = Rule?.Invoke(p.Name, text);
                if (problem != null) refused?.Add($"{Path.GetFileName(path)}: {problem}");
                else _values[p.Name] = text;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"{path}: {e.Message}";
        }
    }
}
