using System.Text.Json;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Storage;

namespace MurmurManor.Sdk.Analytics;

/// <summary>
/// The queue's file in the data folder: <c>{"events":[{"batch":ID|null,"event":{...}}]}</c>, written through
/// a temporary file and a rename so a kill mid-write leaves the previous queue. A file that does not read
/// is moved aside as ".corrupt" (numbered after the first) and the queue starts empty. When the disk refuses a
/// write (a read-only folder, a full disk) the queue stays in memory and writes are retried less and less often,
/// with one line at the first failure and at most one a minute after it.
/// </summary>
internal sealed class EventQueueFile
{
    public const string FileName = "analytics-queue.json";

    private const double FirstRetrySeconds = 1;
    private const double LastRetrySeconds = 60;
    private const double LogEverySeconds = 60;

    private readonly string _path;
    private readonly Logger _log;
    private readonly Func<double> _now;
    private double _retryDelay;
    private double _nextTry = double.NegativeInfinity;
    private double _lastLogged = double.NegativeInfinity;
    private int _unlogged;

    /// <param name="now">Seconds of a clock that moves forward (the game's real clock).</param>
    public EventQueueFile(string dataDir, Logger log, Func<double> now)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
        _now = now;
    }

    /// <summary>True while a failed write waits for its retry time.</summary>
    public bool BackingOff => _retryDelay > 0 && _now() < _nextTry;

    public string FilePath => _path;

    public List<QueuedEvent> Load()
    {
        var events = new List<QueuedEvent>();
        if (!File.Exists(_path)) return events;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? throw new JsonException("not a JSON object");
            if (root["events"] is not JsonArray list) throw new JsonException("no \"events\" list");
            foreach (var item in list)
            {
                if (item is not JsonObject entry || entry["event"] is not JsonObject body) throw new JsonException("an entry without its event");
                var batch = entry["batch"];
                string? batchId = batch == null ? null
                    : batch.GetValueKind() == JsonValueKind.String ? batch.GetValue<string>()
                    : throw new JsonException("a batch id that is not text");
                events.Add(new QueuedEvent((JsonObject)body.DeepClone(), batchId));
            }
            return events;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            return new List<QueuedEvent>();
        }
    }

    private void MoveAside(string problem)
    {
        if (!File.Exists(_path))
        {
            _log.Error($"{FileName} could not be read ({problem}); starting with an empty queue.");
            return;
        }
        var aside = AsideCopy.Move(_path, out var error);
        if (aside != null)
            _log.Error($"{FileName} could not be read ({problem}); moved aside to {Path.GetFileName(aside)}, starting with an empty queue.");
        else
            _log.Error($"{FileName} could not be read ({problem}) nor moved aside ({error}); starting with an empty queue.");
    }

    /// <summary>
    /// Writes the queue; false when the disk refuses or an earlier refusal's retry time has not come
    /// (<paramref name="force"/>, at quit, tries all the same).
    /// </summary>
    public bool Save(IReadOnlyList<QueuedEvent> events, bool force = false)
    {
        if (!force && BackingOff) return false;
        var tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs))
            {
                w.WriteStartObject();
                w.WriteStartArray("events");
                foreach (var e in events)
                {
                    w.WriteStartObject();
                    if (e.BatchId == null) w.WriteNull("batch");
                    else w.WriteString("batch", e.BatchId);
                    w.WritePropertyName("event");
                    e.Body.WriteTo(w);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, _path, true);
            if (_retryDelay > 0) _log.Info($"{FileName} is written again.");
            _retryDelay = 0;
            _unlogged = 0;
            _lastLogged = double.NegativeInfinity;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refused(e.Message);
            return false;
        }
    }

    private void Refused(string reason)
    {
        var now = _now();
        _retryDelay = _retryDelay <= 0 ? FirstRetrySeconds : Math.Min(LastRetrySeconds, _retryDelay * 2);
        _nextTry = now + _retryDelay;
        if (now - _lastLogged < LogEverySeconds)
        {
            _unlogged++;
            return;
        }
        var since = _unlogged > 0 ? $" ({_unlogged} more failed writes since the last line)" : "";
        _log.Error($"{FileName} could not be written: {reason}; the events stay in memory and the write is retried{since}.");
        _lastLogged = now;
        _unlogged = 0;
    }
}
