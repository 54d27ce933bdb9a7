/*
 * Keeps three layers of values: registered defaults, a fetched set that waits, and the active set
 * that reads look in first. FetchAsync sends the request, FetchFromAsync sorts the answer, and
 * Parse turns a good body into the waiting map. ActivateAsync then swaps that map in, so a read
 * sees server values only after both steps. One lock guards all the changing state and is not held
 * while the request is out. Each fetch takes a number, and its outcome is recorded only while that
 * number is still the latest.
 */
using System.Globalization;
using System.Text.Json;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Net;

namespace MurmurManor.Sdk.RemoteConfig;

/// <summary>
/// Remote configuration from the backend's <c>GET {liveops.url}/remote-config</c>, through the engine's HTTP
/// client. A fetch keeps the server's values aside; activating makes them the ones that reads see. A fetch
/// that gets no values (no address, no answer, a time-out, an error status, a body that does not parse) is a
/// failure; a 429 answer is a throttled failure. The last-fetch info speaks of the latest fetch asked for: while it
/// is out, an earlier one that ends leaves the info at pending and its values unused.
/// </summary>
public sealed class LiveOpsRemoteConfig : IRemoteConfigService
{
    private static readonly TimeSpan DefaultThrottle = TimeSpan.FromSeconds(60);

    private readonly World _world;
    private readonly object _lock = new();
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement> _active = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement>? _fetched;
    private RemoteConfigFetchInfo _info = RemoteConfigFetchInfo.None;
    /// <summary>
    /// The earliest date makes the age about two thousand years until a fetch succeeds.
    /// </summary>
    private DateTime _lastSuccessUtc = DateTime.MinValue;
    private int _latestFetch;

    public LiveOpsRemoteConfig(World world) => _world = world;

    public RemoteConfigFetchInfo Info
    {
        get { lock (_lock) return _info; }
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        // Merges into the earlier defaults: a key given again is replaced, and keys not named here
        // stay.
        lock (_lock)
            foreach (var (key, value) in defaults) _defaults[key] = value;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        int id;
        lock (_lock)
        {
            // Taken before the cache check, so even a call answered from the cache supersedes a
            // request still out.
            id = ++_latestFetch;
            // Zero or less always sends a request. With ten minutes and a success at 12:00, a call
            // at 12:05 returns here and one at 12:10 goes out.
            if (cacheExpiration > TimeSpan.Zero && DateTime.UtcNow - _lastSuccessUtc < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Success };
                return Task.CompletedTask;
            }
        }
        var baseUrl = LiveOpsUrl.Get(_world.Settings);
        var http = _world.Services.Get<HttpService>();
        if (baseUrl == null || http == null)
        {
            _world.Log.Warning($"Remote configuration: no backend address (setting {LiveOpsUrl.Setting}); the stored values stay.");
            return Failed(id, RemoteConfigFailureReason.Error, "no backend address");
        }
        // Must come before the call below, which can run to its end at once; set afterwards,
        // pending would overwrite the final status.
        lock (_lock) _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Pending };
        var fetch = FetchFromAsync(id, http, baseUrl + "/remote-config");
        if (!fetch.IsCompleted) _world.Background.Track(fetch);
        return fetch;
    }

    private async Task FetchFromAsync(int id, HttpService http, string url)
    {
        var result = await http.SendAsync(HttpRequestSpec.Get(url)).ConfigureAwait(false);
        // Tested ahead of the general failure so that throttling keeps its own reason and end
        // time.
        if (result.Status == 429)
        {
            var until = DateTime.Now + RetryAfter(result);
            lock (_lock)
                if (id == _latestFetch) _info = _info with { ThrottledEndTime = until };
            // Awaiting the faulted task throws, which is how the caller's task comes to fail.
            await Failed(id, RemoteConfigFailureReason.Throttled, "throttled by the server").ConfigureAwait(false);
            return;
        }
        if (!result.Success)
        {
            _world.Log.Warning($"Remote configuration fetch failed: {result.Error}");
            await Failed(id, RemoteConfigFailureReason.Error, result.Error ?? "failed").ConfigureAwait(false);
            return;
        }
        var values = Parse(result.Body, out var problem);
        if (values == null)
        {
            _world.Log.Error($"Remote configuration from {url} is not usable: {problem}");
            await Failed(id, RemoteConfigFailureReason.Error, problem).ConfigureAwait(false);
            return;
        }
        lock (_lock)
        {
            // A superseded success still completes its task normally; only its values and time are
            // dropped.
            if (id != _latestFetch) return;
            _fetched = values;
            _lastSuccessUtc = DateTime.UtcNow;
            _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Success, FetchTime = DateTime.Now };
        }
    }

    /// <summary>
    /// The returned task is faulted even for a superseded fetch; the number only decides whether
    /// the info changes.
    /// </summary>
    private Task Failed(int id, RemoteConfigFailureReason reason, string message)
    {
        lock (_lock)
            if (id == _latestFetch) _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Failure, LastFetchFailureReason = reason };
        return Task.FromException(new RemoteConfigFetchException(message));
    }

    private static TimeSpan RetryAfter(HttpResult result)
    {
        var header = result.Header("Retry-After");
        // Accepts whole seconds from 1 to 86399: "120" gives two minutes, while "0", "86400", a
        // date or no header gives the 60-second default.
        return int.TryParse(header, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0 && s < 86400
            ? TimeSpan.FromSeconds(s)
            : DefaultThrottle;
    }

    /// <summary>The body's <c>{"values":{...}}</c>, each value kept as sent; null with the reason when it is not that shape.</summary>
    internal static Dictionary<string, JsonElement>? Parse(byte[] body, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            // The kind is tested first because TryGetProperty throws on a non-object, and the
            // catch below takes only JsonException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
            {
                problem = "expected an object with a \"values\" object";
                return null;
            }
            var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            // Cloned because the elements would be unusable once the document is disposed on
            // return. For a repeated name the last value wins.
            foreach (var p in values.EnumerateObject()) map[p.Name] = p.Value.Clone();
            problem = string.Empty;
            return map;
        }
        catch (JsonException e)
        {
            problem = "bad JSON: " + e.Message;
            return null;
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            // False means either nothing was waiting or the new set equals the old.
            if (_fetched == null) return Task.FromResult(false);
            var changed = !SameValues(_active, _fetched);
            _active = _fetched;
            _fetched = null;
            // Lets a key warn once more under the newly activated set.
            _warned.Clear();
            return Task.FromResult(changed);
        }
    }

    /// <summary>
    /// Equal counts plus every key of one found in the other rule out extra keys. Values compare as
    /// raw text, so 1 and 1.0 count as a change.
    /// </summary>
    private static bool SameValues(Dictionary<string, JsonElement> a, Dictionary<string, JsonElement> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || v.GetRawText() != w.GetRawText()) return false;
        return true;
    }

    public IRemoteConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            // Looked up at read time, so a value already handed out keeps the default it was
            // given.
            var fallback = _defaults.TryGetValue(key, out var d) ? RemoteConfigDefaultValue.Of(d) : RemoteConfigDefaultValue.Static;
            return _active.TryGetValue(key, out var v) ? new RemoteValue(key, v, fallback, WrongType) : fallback;
        }
    }

    /// <summary>
    /// Handed to each RemoteValue as its callback. Add returns false for a key already warned
    /// about, so repeated wrong reads log once per activation.
    /// </summary>
    private void WrongType(string key, string wanted, JsonValueKind got)
    {
        lock (_lock)
            if (!_warned.Add(key)) return;
        _world.Log.Warning($"Remote value of {key} is {got.ToString().ToLowerInvariant()}, not {wanted}; using the default");
    }
}
