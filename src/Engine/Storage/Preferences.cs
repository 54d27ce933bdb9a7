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
    // The file is there but was neither read nor moved aside: saving over it would destroy it.
    private bool _unreadable;
    private bool _unsavedLogged;
    private readonly object _writeLock = new();
    private Core.MainThreadQueue? _mainThread;
    private (byte[] Bytes, string[] Keys)? _queued;
    private bool _writerRunning;
    private Task _writer = Task.CompletedTask;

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
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the store is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            SetAside(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: a later save must not replace progress that could not be read this time.
            _unreadable = true;
            _log.Error($"Preferences file could not be read ({e.Message}); starting empty and leaving it untouched.");
            return;
        }

        // Every entry that reads is kept: one bad value must not cost the player the rest of their progress.
        var bad = new List<string>();
        foreach (var (key, node) in root)
        {
            if (TryReadEntry(node, out var entry)) _values[key] = entry;
            else bad.Add(key);
        }
        if (bad.Count == 0) return;
        var names = string.Join(", ", bad.Select(k => $"'{k}'"));
        var copy = AsideCopy.Copy(_path, out var error);
        if (copy != null)
            _log.Error($"Preferences entries {names} could not be read and were dropped; the file as it was is kept as {Path.GetFileName(copy)}, the other entries load as usual.");
        else
            _log.Error($"Preferences entries {names} could not be read and were dropped; the file could not be copied aside ({error}), the other entries load as usual.");
    }

    private static bool TryReadEntry(JsonNode? node, out (Kind Kind, object Value) entry)
    {
        entry = default;
        if (node is not JsonObject obj || obj.Count != 1) return false;
        var (tag, v) = obj.First();
        if (v is not JsonValue value) return false;
        try
        {
            switch (tag)
            {
                case "i" when value.TryGetValue<int>(out var i): entry = (Kind.Int, i); return true;
                case "f" when value.TryGetValue<float>(out var f): entry = (Kind.Float, f); return true;
                case "s" when value.TryGetValue<string>(out var t): entry = (Kind.String, t); return true;
                default: return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private void SetAside(string problem)
    {
        var aside = AsideCopy.Move(_path, out var error);
        if (aside != null)
        {
            _log.Error($"Preferences file could not be read ({problem}); moved aside to {Path.GetFileName(aside)}, starting empty.");
            return;
        }
        _unreadable = true;
        _log.Error($"Preferences file could not be read ({problem}) nor moved aside ({error}); starting empty and leaving it untouched.");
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

    /// <summary>
    /// From now on <see cref="Save"/> hands the file to a writer thread, so a frame never waits for the disk;
    /// the write is the same temporary file, flushed and renamed. What it reports (the trace line, a failure)
    /// comes back through <paramref name="mainThread"/>. Headless runs keep writing in the frame: their trace
    /// must not depend on the disk's speed.
    /// </summary>
    public void WriteInBackground(Core.MainThreadQueue mainThread)
    {
        lock (_writeLock) _mainThread = mainThread;
    }

    /// <summary>Waits for a write handed to the writer thread, and writes in the caller's thread again from then on.</summary>
    public void FinishBackgroundWrites()
    {
        Task writing;
        lock (_writeLock)
        {
            _mainThread = null;
            writing = _writer;
        }
        #pragma warning disable RS0030 // the game is ending: its last save must be on disk before the process exits
        writing.ConfigureAwait(false).GetAwaiter().GetResult();
        #pragma warning restore RS0030
    }

    /// <summary>Writes the store to disk: temporary file, flushed, then renamed over the old one.</summary>
    public void Save()
    {
        EnsureLoaded();
        if (_unreadable)
        {
            if (!_unsavedLogged) _log.Error($"Preferences not saved: {Path.GetFileName(_path)} could not be read and is left as it was.");
            _unsavedLogged = true;
            return;
        }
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
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root);
        var keys = _dirty.ToArray();
        _dirty.Clear();
        lock (_writeLock)
        {
            if (_mainThread is { } queue)
            {
                // A save still waiting for the writer is replaced: this one holds everything it held.
                _queued = _queued is { } older ? (bytes, older.Keys.Union(keys, StringComparer.Ordinal).ToArray()) : (bytes, keys);
                if (!_writerRunning)
                {
                    _writerRunning = true;
                    _writer = Task.Run(() => WriteQueued(queue));
                }
                return;
            }
        }
        if (Write(bytes) is { } error) Failed(error, keys);
        else _trace.Emit("prefs.saved", "keys", keys);
    }

    private void WriteQueued(Core.MainThreadQueue queue)
    {
        while (true)
        {
            (byte[] Bytes, string[] Keys) next;
            lock (_writeLock)
            {
                if (_queued is not { } q)
                {
                    _writerRunning = false;
                    return;
                }
                next = q;
                _queued = null;
            }
            var error = Write(next.Bytes);
            if (error != null) queue.Post(() => Failed(error, next.Keys));
            else queue.Post(() => _trace.Emit("prefs.saved", "keys", next.Keys));
        }
    }

    // The keys still count as unsaved: the next save that works reports them.
    private void Failed(string error, string[] keys)
    {
        _log.Error($"Preferences could not be saved: {error}");
        foreach (var k in keys) if (!_dirty.Contains(k)) _dirty.Add(k);
    }

    /// <summary>The crash-safe write; null when it worked, else why not.</summary>
    private string? Write(byte[] bytes)
    {
        var tmp = _path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, _path, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value.Value, CultureInfo.InvariantCulture)));
}
