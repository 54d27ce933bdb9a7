using System.Text.Json.Nodes;

namespace MurmurManor.Sdk.Analytics;

/// <summary>
/// One event waiting for the backend: its body as the backend takes it, and the id of the batch it was
/// first sent in. The id stays with the event across retries and restarts, so the backend stores it once.
/// </summary>
internal sealed class QueuedEvent
{
    public QueuedEvent(JsonObject body, string? batchId = null)
    {
        Body = body;
        BatchId = batchId;
    }

    public JsonObject Body { get; }
    public string? BatchId { get; set; }
}
