using System.Threading.Channels;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// One writer for a store: batches that arrive while a transaction is being made durable wait and go
/// into the next one together, so a commit's flush to disk is shared by everyone who waited for it.
/// A batch is answered only after the transaction holding it has committed.
/// </summary>
internal sealed class GroupCommitQueue : IAsyncDisposable
{
    private const int MaxBatchesPerGroup = 256;
    private const int MaxEventsPerGroup = 20_000;
    private const int Capacity = 10_000;

    private readonly Channel<PendingBatch> _queue = Channel.CreateBounded<PendingBatch>(
        new BoundedChannelOptions(Capacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Func<IReadOnlyList<PendingBatch>, Task> _commit;
    private readonly Task _loop;

    /// <param name="commit">Stores one group in one transaction and answers each of its batches; throwing fails them all.</param>
    public GroupCommitQueue(Func<IReadOnlyList<PendingBatch>, Task> commit)
    {
        _commit = commit;
        _loop = Task.Run(RunAsync);
    }

    public async Task<StoreResult> StoreAsync(EventBatch batch, CancellationToken ct)
    {
        var pending = new PendingBatch(batch);
        await _queue.Writer.WriteAsync(pending, ct);
        // Not cancelled once queued: the batch may be committed anyway, and a retry then finds it stored.
        return await pending.Done;
    }

    private async Task RunAsync()
    {
        var group = new List<PendingBatch>(MaxBatchesPerGroup);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            group.Clear();
            var events = 0;
            while (group.Count < MaxBatchesPerGroup && events < MaxEventsPerGroup && reader.TryRead(out var next))
            {
                group.Add(next);
                events += next.Batch.Events.Count;
            }
            try
            {
                await _commit(group);
            }
            catch (Exception e)
            {
                foreach (var pending in group)
                {
                    pending.Fail(e);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }
}
