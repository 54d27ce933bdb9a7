namespace MurmurManor.LiveOps.Events;

/// <summary>A batch waiting in the writer's queue, and the answer its request waits for.</summary>
internal sealed class PendingBatch(EventBatch batch)
{
    private readonly TaskCompletionSource<StoreResult> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public EventBatch Batch { get; } = batch;

    public Task<StoreResult> Done => _done.Task;

    public void Succeed(StoreResult result) => _done.TrySetResult(result);

    public void Fail(Exception e) => _done.TrySetException(e);
}
