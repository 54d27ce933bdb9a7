/*
 * Drives GroupCommitQueue with a fake commit function, so the tests decide when a group's write
 * ends and whether it fails. HeldCommits signals Entered when a commit starts, then parks on
 * Release; while it is parked, a test queues more batches and looks at which tasks are still open.
 * Both signals are one-shot, so a test that wants to hold a second commit must replace them before
 * it releases the first.
 */
using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Tests;

/// <summary>The single writer's promise: a batch is answered by its own group's commit, and only after it.</summary>
public sealed class GroupCommitQueueTests
{
    /// <summary>
    /// The event count doubles as the batch's label: NewBatch(3) is answered with Stored = 3, so
    /// answers can be matched to batches.
    /// </summary>
    private static EventBatch NewBatch(int events) =>
        new(Guid.NewGuid(), "install-1", Enumerable.Range(0, events).Select(i => new GameEvent("analytics", "e", i, "[]", null)).ToList());

    /// <summary>A writer whose commits wait until the test lets them finish, so what is answered meanwhile shows.</summary>
    private sealed class HeldCommits
    {
        public readonly List<IReadOnlyList<PendingBatch>> Groups = [];
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not run the waiting commit
        /// inline on the test's own thread.
        /// </summary>
        public TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Read only after Release completes, so it can be set or cleared until then.
        /// </summary>
        public Exception? Failure;

        public async Task CommitAsync(IReadOnlyList<PendingBatch> group)
        {
            lock (Groups)
            {
                // Copies the group, so the record does not depend on what the caller later does
                // with its list.
                Groups.Add([.. group]);
            }
            // Try, because a later group may arrive while Entered is already completed, as in the
            // failure test.
            Entered.TrySetResult();
            await Release.Task;
            if (Failure is { } failure)
            {
                throw failure;
            }
            foreach (var pending in group)
            {
                pending.Succeed(new StoreResult(pending.Batch.Events.Count, false));
            }
        }
    }

    [Fact]
    public async Task Batches_that_arrive_during_a_commit_wait_for_the_next_one_and_go_in_together()
    {
        var commits = new HeldCommits();
        await using var queue = new GroupCommitQueue(commits.CommitAsync);

        var first = queue.StoreAsync(NewBatch(1), CancellationToken.None);
        await commits.Entered.Task;
        // Replaced while the first commit is parked, so the next wait on Entered can only be met
        // by the second group.
        commits.Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        var waiting = Enumerable.Range(2, 4).Select(n => queue.StoreAsync(NewBatch(n), CancellationToken.None)).ToList();

        // The first commit is still running: nobody has an answer yet.
        Assert.False(first.IsCompleted);
        Assert.All(waiting, w => Assert.False(w.IsCompleted));

        // The new Release must be in place before the old one completes. Otherwise the second
        // group could pick up the completed one and finish before the test checks that it is still
        // waiting.
        var firstRelease = commits.Release;
        commits.Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        firstRelease.SetResult();
        Assert.Equal(new StoreResult(1, false), await first);
        await commits.Entered.Task;
        Assert.All(waiting, w => Assert.False(w.IsCompleted));

        commits.Release.SetResult();
        var answers = await Task.WhenAll(waiting);

        Assert.Equal([2, 3, 4, 5], answers.Select(a => a.Stored));
        Assert.Equal(2, commits.Groups.Count);
        Assert.Equal([2, 3, 4, 5], commits.Groups[1].Select(p => p.Batch.Events.Count));
    }

    [Fact]
    public async Task A_failed_commit_fails_every_batch_of_its_group_and_the_next_group_is_still_written()
    {
        var commits = new HeldCommits { Failure = new IOException("disk full") };
        await using var queue = new GroupCommitQueue(commits.CommitAsync);

        var blocked = queue.StoreAsync(NewBatch(1), CancellationToken.None);
        await commits.Entered.Task;
        // Queued behind the held commit, these are written after it; they fail too, because
        // Failure stays set and Release stays completed.
        var sameGroup = Enumerable.Range(0, 3).Select(_ => queue.StoreAsync(NewBatch(2), CancellationToken.None)).ToList();
        commits.Release.SetResult();

        Assert.Equal("disk full", (await Assert.ThrowsAsync<IOException>(() => blocked)).Message);
        foreach (var failed in sameGroup)
        {
            await Assert.ThrowsAsync<IOException>(() => failed);
        }

        // Cleared only once every earlier batch has failed, so none of them can slip through as a
        // success.
        commits.Failure = null;
        Assert.Equal(new StoreResult(3, false), await queue.StoreAsync(NewBatch(3), CancellationToken.None));
    }
}
