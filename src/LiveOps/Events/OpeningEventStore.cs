namespace MurmurManor.LiveOps.Events;

/// <summary>
/// Opens the store on first use and again after a failed attempt, so a database that is down at start
/// or a read-only data folder costs refused requests (503), not the whole service: videos, remote
/// configuration and ads go on being served, and events are taken once the store opens.
/// </summary>
internal sealed class OpeningEventStore(IEventStore inner, ILogger log) : IEventStore
{
    private readonly Lock _gate = new();
    private Task? _opening;
    private string? _lastError;

    /// <summary>Tries to open the store now; a failure is logged and left for the next request to retry.</summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        try
        {
            await OpenAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Logged where it happened; the service starts anyway.
        }
    }

    public async Task<StoreResult> StoreAsync(EventBatch batch, CancellationToken ct)
    {
        await OpenAsync(ct);
        return await inner.StoreAsync(batch, ct);
    }

    public async Task<EventSummary> SummaryAsync(CancellationToken ct)
    {
        await OpenAsync(ct);
        return await inner.SummaryAsync(ct);
    }

    public async Task<Dashboard.DashboardData> DashboardAsync(Dashboard.DayRange range, long today, CancellationToken ct)
    {
        await OpenAsync(ct);
        return await inner.DashboardAsync(range, today, ct);
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    private Task OpenAsync(CancellationToken ct)
    {
        lock (_gate)
        {
            if (_opening is { IsCompleted: true, IsCompletedSuccessfully: false })
            {
                _opening = null;
            }
            // One attempt at a time, shared by the requests that arrive meanwhile.
            _opening ??= OpenOnceAsync();
            return _opening.WaitAsync(ct);
        }
    }

    private async Task OpenOnceAsync()
    {
        try
        {
            await inner.InitializeAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                if (e.Message != _lastError)
                {
                    _lastError = e.Message;
                    log.LogError("event store could not be opened, events are refused until it opens: {Error}", e.Message);
                }
            }
            throw;
        }
        if (_lastError is not null)
        {
            log.LogInformation("event store opened");
        }
    }
}
