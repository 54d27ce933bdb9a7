using System.Data.Common;
using MurmurManor.LiveOps.Events.Aggregates;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// What both stores share: one writer connection fed by a <see cref="GroupCommitQueue"/>, a group's
/// batches and their aggregate counts in one transaction, and, when the database refuses a row, the
/// group stored again batch by batch so that only the bad batch fails.
/// </summary>
internal abstract class SqlEventStore : IEventStore
{
    private readonly AggregateDelta _delta = new();
    private GroupCommitQueue? _queue;
    private DbConnection? _writer;

    public async Task InitializeAsync(CancellationToken ct)
    {
        await CreateSchemaAsync(ct);
        _queue ??= new GroupCommitQueue(CommitGroupAsync);
    }

    public Task<StoreResult> StoreAsync(EventBatch batch, CancellationToken ct) =>
        (_queue ?? throw new InvalidOperationException("the event store is not open")).StoreAsync(batch, ct);

    public async Task<EventSummary> SummaryAsync(CancellationToken ct)
    {
        var (connection, tx) = await OpenSnapshotAsync(ct);
        await using (connection)
        await using (tx)
        {
            return await SummaryQueries.RunAsync(connection, tx, ct);
        }
    }

    public async Task<Dashboard.DashboardData> DashboardAsync(Dashboard.DayRange range, long today, CancellationToken ct)
    {
        var (connection, tx) = await OpenSnapshotAsync(ct);
        await using (connection)
        await using (tx)
        {
            var result = await Dashboard.DashboardQueries.RunAsync(connection, tx, range, today, ct);
            await tx.CommitAsync(ct);
            return result;
        }
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (_queue is not null)
        {
            await _queue.DisposeAsync();
        }
        if (_writer is not null)
        {
            WriterClosed();
            await _writer.DisposeAsync();
            _writer = null;
        }
    }

    /// <summary>Creates the tables when missing and builds the aggregates of a store that predates them.</summary>
    protected abstract Task CreateSchemaAsync(CancellationToken ct);

    /// <summary>A connection for the writer alone, kept open between groups.</summary>
    protected abstract Task<DbConnection> OpenWriterAsync(CancellationToken ct);

    /// <summary>A read snapshot: the counts in it agree with each other while batches keep arriving.</summary>
    protected abstract Task<(DbConnection, DbTransaction)> OpenSnapshotAsync(CancellationToken ct);

    /// <summary>
    /// Inserts the batches (in the order given) with their events; for each, true when it was stored and
    /// false when its id was already there (or earlier in the list). Throws when any row is refused.
    /// </summary>
    protected abstract Task<bool[]> InsertBatchesAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<EventBatch> batches, CancellationToken ct);

    /// <summary>Adds a group's counts to the aggregate tables, in the group's transaction.</summary>
    protected abstract Task WriteAggregatesAsync(DbConnection connection, DbTransaction tx, AggregateDelta delta, CancellationToken ct);

    /// <summary>The writer connection is about to close: statements prepared on it go first.</summary>
    protected virtual void WriterClosed()
    {
    }

    private async Task CommitGroupAsync(IReadOnlyList<PendingBatch> group)
    {
        // Batch rows are locked in id order, like the aggregate rows after them: two instances sharing a
        // database that receive the same batches then wait for each other instead of deadlocking.
        var sorted = group.OrderBy(p => p.Batch.BatchId).ToList();
        try
        {
            await CommitWithRetriesAsync(sorted);
        }
        catch (Exception e) when (sorted.Count > 1 && IsRowRefusal(e))
        {
            // A row the database refused: nothing of the group was kept. Alone, each batch fails or
            // succeeds on its own, so one bad batch does not take the others with it. Any other failure
            // (the disk, the connection) fails the whole group with one exception, logged once.
            foreach (var pending in sorted)
            {
                try
                {
                    await CommitWithRetriesAsync([pending]);
                }
                catch (Exception single)
                {
                    pending.Fail(single);
                }
            }
        }
    }

    private async Task CommitWithRetriesAsync(IReadOnlyList<PendingBatch> sorted)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var stored = await TryCommitAsync(sorted);
                for (var i = 0; i < sorted.Count; i++)
                {
                    sorted[i].Succeed(stored[i] ? new StoreResult(sorted[i].Batch.Events.Count, false) : new StoreResult(0, true));
                }
                return;
            }
            catch (DbException e) when (e.IsTransient && attempt < 3)
            {
                // A lock wait that lost to another instance: nothing of the group was kept, so it goes again.
            }
        }
    }

    private async Task<bool[]> TryCommitAsync(IReadOnlyList<PendingBatch> sorted)
    {
        var ct = CancellationToken.None;
        var connection = _writer ??= await OpenWriterAsync(ct);
        try
        {
            await using var tx = await connection.BeginTransactionAsync(ct);
            var stored = await InsertBatchesAsync(connection, tx, sorted.Select(p => p.Batch).ToList(), ct);
            _delta.Clear();
            for (var i = 0; i < sorted.Count; i++)
            {
                if (stored[i])
                {
                    _delta.Add(sorted[i].Batch);
                }
            }
            if (!_delta.IsEmpty)
            {
                await WriteAggregatesAsync(connection, tx, _delta, ct);
            }
            await tx.CommitAsync(ct);
            return stored;
        }
        catch (Exception e) when (!IsRowRefusal(e))
        {
            // The connection may be broken; the next attempt opens a fresh one.
            _writer = null;
            WriterClosed();
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>True for an error about the data (a constraint), after which the connection is still good.</summary>
    protected abstract bool IsRowRefusal(Exception e);
}
