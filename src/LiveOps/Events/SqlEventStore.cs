using System.Data.Common;
using MurmurManor.LiveOps.Events.Aggregates;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// What both stores share: one writer connection fed by a <see cref="GroupCommitQueue"/>, each batch
/// under its own savepoint inside the group's transaction (one bad batch fails alone), and the
/// aggregates updated in that same transaction.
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

    /// <summary>Inserts the batch's row; false when its id is already stored.</summary>
    protected abstract Task<bool> InsertHeadAsync(DbConnection connection, DbTransaction tx, EventBatch batch, CancellationToken ct);

    protected abstract Task InsertEventsAsync(DbConnection connection, DbTransaction tx, EventBatch batch, CancellationToken ct);

    private async Task CommitGroupAsync(IReadOnlyList<PendingBatch> group)
    {
        // Batch rows are locked in id order, like the aggregate rows after them: two instances sharing a
        // database that receive the same batches then wait for each other instead of deadlocking.
        var order = Enumerable.Range(0, group.Count).OrderBy(i => group[i].Batch.BatchId).ToArray();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var outcomes = await TryCommitGroupAsync(group, order);
                for (var i = 0; i < group.Count; i++)
                {
                    if (outcomes[i].Error is { } error)
                    {
                        group[i].Fail(error);
                    }
                    else
                    {
                        group[i].Succeed(outcomes[i].Result);
                    }
                }
                return;
            }
            catch (DbException e) when (e.IsTransient && attempt < 3)
            {
                // A lock wait that lost to another instance: nothing of the group was kept, so it goes again.
            }
        }
    }

    private async Task<(StoreResult Result, Exception? Error)[]> TryCommitGroupAsync(IReadOnlyList<PendingBatch> group, int[] order)
    {
        var ct = CancellationToken.None;
        var outcomes = new (StoreResult Result, Exception? Error)[group.Count];
        var connection = _writer ??= await OpenWriterAsync(ct);
        try
        {
            await using var tx = await connection.BeginTransactionAsync(ct);
            _delta.Clear();
            foreach (var i in order)
            {
                var batch = group[i].Batch;
                await AggregateTables.ExecuteAsync(connection, tx, "SAVEPOINT batch", ct);
                try
                {
                    if (await InsertHeadAsync(connection, tx, batch, ct))
                    {
                        await InsertEventsAsync(connection, tx, batch, ct);
                        outcomes[i] = (new StoreResult(batch.Events.Count, false), null);
                    }
                    else
                    {
                        outcomes[i] = (new StoreResult(0, true), null);
                    }
                    await AggregateTables.ExecuteAsync(connection, tx, "RELEASE SAVEPOINT batch", ct);
                }
                catch (DbException e)
                {
                    await AggregateTables.ExecuteAsync(connection, tx, "ROLLBACK TO SAVEPOINT batch", ct);
                    await AggregateTables.ExecuteAsync(connection, tx, "RELEASE SAVEPOINT batch", ct);
                    outcomes[i] = (default, e);
                    continue;
                }
                if (!outcomes[i].Result.Duplicate)
                {
                    _delta.Add(batch);
                }
            }
            if (!_delta.IsEmpty)
            {
                await AggregateTables.WriteAsync(connection, tx, _delta, ct);
            }
            await tx.CommitAsync(ct);
        }
        catch
        {
            // The connection may be broken; the next group opens a fresh one.
            _writer = null;
            await connection.DisposeAsync();
            throw;
        }
        return outcomes;
    }
}
