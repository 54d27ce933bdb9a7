using System.Text.Json;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Sdk.Analytics;

/// <summary>
/// The queue's file in the data folder: <c>{"events":[{"batch":ID|null,"event":{...}}]}</c>, written through
/// a temporary file and a rename so a kill mid-write leaves the previous queue. A file that does not read
/// is moved aside as ".corrupt" and the queue starts empty.
/// </summary>
internal sealed class EventQueueFile
{
    public const string FileName = "analytics-queue.json";

    private readonly string _path;
    private readonly Logger _log;

    public EventQueueFile(string dataDir, Logger log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
    }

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
        var aside = _path + ".corrupt";
        try { File.Move(_path, aside, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Cannot move {FileName} aside: {e.Message}"); }
        _log.Error($"{FileName} could not be read ({problem}); moved aside to {Path.GetFileName(aside)}, starting with an empty queue.");
    }

    /// <summary>Writes the queue; false (with one error line) when the disk refuses.</summary>
    public bool Save(IReadOnlyList<QueuedEvent> events)
    {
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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{FileName} could not be written: {e.Message}");
            return false;
        }
    }
}
