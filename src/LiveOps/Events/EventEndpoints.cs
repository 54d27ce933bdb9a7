/*
 * Answers the event routes from an IEventStore. A post is read under a size limit, parsed, stored
 * and then answered: 400 with a rule code for a refused batch, 503 when the store throws,
 * otherwise the stored count and the duplicate flag. The two summary routes read from the store
 * and also turn its failures into 503, while cancellation passes through the catch filters. The
 * only state that changes between requests is the last store exception, used to thin out the log.
 */
using System.Globalization;

namespace MurmurManor.LiveOps.Events;

/// <summary><c>POST /events</c>, <c>GET /events/summary</c> and the summary page at <c>/</c>.</summary>
internal sealed class EventEndpoints(IEventStore store, EventBatchParser parser, ILogger log)
{
    /// <summary>
    /// Requests can run concurrently, so this is swapped with Interlocked. Only the latest
    /// exception is remembered: the same instance seen twice in a row is logged by message alone.
    /// </summary>
    private Exception? _lastFailure;

    public async Task<IResult> PostAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context.Request, parser.Limits.MaxBodyBytes, context.RequestAborted);
        if (body is null)
        {
            return Refused(new BatchError("body_too_large", $"a batch body holds at most {parser.Limits.MaxBodyBytes} bytes"));
        }
        var (batch, error) = parser.Parse(body.Value);
        if (batch is null)
        {
            return Refused(error!);
        }
        StoreResult result;
        try
        {
            result = await store.StoreAsync(batch, context.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The batches of one failed group share the exception: its stack goes to the log once.
            if (ReferenceEquals(Interlocked.Exchange(ref _lastFailure, e), e))
            {
                log.LogError("event batch {Batch} not stored: {Error}", batch.BatchId, e.Message);
            }
            else
            {
                log.LogError(e, "event batch {Batch} not stored: {Error}", batch.BatchId, e.Message);
            }
            // Resending does no harm even if the commit did go through: the store knows the batch
            // id and reports a duplicate.
            return Results.Json(new { error = "store_failed", message = "the batch was not stored; send it again" },
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        // The answer every batch gets, written without the serializer: it is on the ingest's hot path.
        return Results.Text(
            string.Create(CultureInfo.InvariantCulture, $"{{\"stored\":{result.Stored},\"duplicate\":{(result.Duplicate ? "true" : "false")}}}"),
            "application/json", Encoding.UTF8);
    }

    public async Task<IResult> SummaryJsonAsync(CancellationToken ct)
    {
        var s = await SummaryAsync(ct);
        if (s is null)
        {
            return Results.Json(new { error = "store_failed", message = "the event store cannot be read now" },
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return Results.Json(new
        {
            batches = s.Batches,
            kinds = s.Kinds,
            names = s.Names,
            levels = s.Levels.Select(l => new { level = l.Level, counts = l.Counts }),
            revenue = new { records = s.RevenueRecords, valueUsd = s.RevenueUsd },
        });
    }

    public async Task<IResult> SummaryPageAsync(HttpContext context)
    {
        var query = context.Request.Query;
        var (range, problem) = Dashboard.DayRange.Parse(query["from"].FirstOrDefault(), query["to"].FirstOrDefault());
        if (range is null)
        {
            return Results.Text(problem + "\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        }
        Dashboard.DashboardData data;
        try
        {
            data = await store.DashboardAsync(range, UtcDay.Of(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), context.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "event dashboard not read");
            return Results.Text("The event store cannot be read now.\n", "text/plain; charset=utf-8",
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        // Nothing on the page runs or loads from elsewhere; the policy says so to the browser too.
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        return Results.Content(Dashboard.DashboardPage.Render(data), "text/html; charset=utf-8");
    }

    private async Task<EventSummary?> SummaryAsync(CancellationToken ct)
    {
        try
        {
            return await store.SummaryAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "event summary not read: {Error}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Each refusal is a 400, body_too_large included; a client tells them apart by the rule code
    /// in error.
    /// </summary>
    private static IResult Refused(BatchError error) =>
        Results.Json(new { error = error.Rule, message = error.Message }, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>The body, or null when it is larger than <paramref name="max"/> (read no further than that).</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadBodyAsync(HttpRequest request, int max, CancellationToken ct)
    {
        // A chunked request announces no length; comparing null gives false, and the loop below
        // does the counting.
        if (request.ContentLength > max)
        {
            return null;
        }
        // One byte more than announced, so that the read that reports the end needs no resize: a
        // length of 1000 gives 1001. With no length it starts at 16384.
        var buffer = new byte[Math.Min(max + 1, (int?)request.ContentLength + 1 ?? 16 * 1024)];
        var length = 0;
        while (true)
        {
            // A full buffer must grow before the next read, since a read into no space returns 0
            // and would pass for the end. With max 262144 the sizes double from 16384 to 262144
            // and end at 262145; filling that last byte proves the body too large, while exactly
            // 262144 bytes are accepted.
            if (length == buffer.Length)
            {
                if (buffer.Length > max)
                {
                    return null;
                }
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, max + 1));
            }
            var read = await request.Body.ReadAsync(buffer.AsMemory(length), ct);
            // An empty body comes back as empty memory, not null, and is then refused by the
            // parser as bad_json.
            if (read == 0)
            {
                return buffer.AsMemory(0, length);
            }
            length += read;
        }
    }
}
