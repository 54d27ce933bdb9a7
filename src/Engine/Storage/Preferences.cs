using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Storage;

/// <summary>
/// The persistent key-value store of ints, floats and strings. <see cref="Save"/> writes a temporary file
/// and renames it over the store, so a process killed mid-save leaves the previous content readable.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, String }

    private readonly string _path;
    private readonly Logger _log;
    private readonly TraceWriter _trace;
    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly List<string> _dirty = new();
    private bool _loaded;

    internal Preferences(string path, Logger log, TraceWriter trace)
    {
        _path = path;
        _log = log;
        _trace = trace;
    }

    public string FilePath => _path;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the store is not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"bad entry '{key}'");
                var (tag, v) = entry.First();
                _values[key] = tag switch
                {
                    "i" => (Kind.Int, (object)v!.GetValue<int>()),
                    "f" => (Kind.Float, v!.GetValue<float>()),
                    "s" => (Kind.String, v!.GetValue<string>()),
                    _ => throw new JsonException($"bad type of '{key}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            var aside = _path + ".corrupt";
            try { File.Move(_path, aside, true); }
            catch (IOException) { }
            _log.Error($"Preferences file could not be read ({e.Message}); moved aside to {Path.GetFileName(aside)}, starting empty.");
        }
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? string.Empty);

    private void Set(string key, Kind kind, object value)
    {
        EnsureLoaded();
        _values[key] = (kind, value);
        if (!_dirty.Contains(key)) _dirty.Add(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key) && !_dirty.Contains(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        foreach (var k in _values.Keys) if (!_dirty.Contains(k)) _dirty.Add(k);
        _values.Clear();
    }

    /// <summary>Writes the store to disk: temporary file, flushed, then renamed over the old one.</summary>
    public void Save()
    {
        EnsureLoaded();
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values)
        {
            root[key] = kind switch
            {
                Kind.Int => new JsonObject { ["i"] = (int)value },
                Kind.Float => new JsonObject { ["f"] = (float)value },
                _ => new JsonObject { ["s"] = (string)value },
            };
        }
        var tmp = _path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var w = new Utf8JsonWriter(fs);
                root.WriteTo(w);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved: {e.Message}");
            return;
        }
        _trace.Emit("prefs.saved", "keys", _dirty.ToArray());
        _dirty.Clear();
    }

    public override string ToString() => string.Join(", ", _values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value.Value, CultureInfo.InvariantCulture)));
}
