namespace MurmurManor.LiveOps.Events;

/// <summary>Where event batches are kept. Storing is atomic and idempotent on the batch id.</summary>
internal interface IEventStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing; safe to run from several instances at once.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Stores the batch and its events in one transaction, or nothing when its id is already stored.</summary>
    Task<StoreResult> StoreAsync(EventBatch batch, CancellationToken ct);

    Task<EventSummary> SummaryAsync(CancellationToken ct);

    /// <summary>The operator page's figures for <paramref name="range"/>; <paramref name="today"/> bounds an open range's daily panels.</summary>
    Task<Dashboard.DashboardData> DashboardAsync(Dashboard.DayRange range, long today, CancellationToken ct);
}
