using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Tests;

/// <summary>What every event store must do; run once per store.</summary>
public abstract class EventStoreContract : IAsyncLifetime
{
    private IEventStore _store = null!;

    internal abstract Task<IEventStore> CreateStoreAsync();

    public async Task InitializeAsync()
    {
        _store = await CreateStoreAsync();
        await _store.InitializeAsync(CancellationToken.None);
        // A second instance on the same tables starts fine.
        await _store.InitializeAsync(CancellationToken.None);
    }

    public async Task DisposeAsync() => await _store.DisposeAsync();

    private static GameEvent Level(string name, string level) =>
        new("analytics", name, 1, $"[[\"level\",\"{level}\"]]", level);

    private static EventBatch NewBatch(params GameEvent[] events) => new(Guid.NewGuid(), "install-1", events);

    [Fact]
    public async Task Stores_a_batch_once_and_counts_it()
    {
        var batch = NewBatch(Level("start_level", "10"), Level("start_level", "2"), Level("win_level", "2"),
            new GameEvent("revenue", null, 1, "[]", null, "house", "u", "BANNER", "", 0.25, "USD"),
            new GameEvent("revenue", null, 1, "[]", null, "house", "u", "MREC", "", 0.5, "USD"));

        var first = await _store.StoreAsync(batch, CancellationToken.None);
        var again = await _store.StoreAsync(batch, CancellationToken.None);
        var s = await _store.SummaryAsync(CancellationToken.None);

        Assert.Equal(new StoreResult(5, false), first);
        Assert.Equal(new StoreResult(0, true), again);
        Assert.Equal(1, s.Batches);
        Assert.Equal(3, s.Kinds["analytics"]);
        Assert.Equal(2, s.Names["start_level"]);
        Assert.Equal(["2", "10"], s.Levels.Select(l => l.Level));
        Assert.Equal(1, s.Levels[0].Of("win_level"));
        Assert.Equal(2, s.RevenueRecords);
        Assert.Equal(0.75, s.RevenueUsd, 9);
    }

    [Fact]
    public async Task A_batch_that_fails_midway_leaves_nothing_and_can_be_sent_again()
    {
        var id = Guid.NewGuid();
        // The kind column refuses null: the third insert fails after two went in.
        var broken = new EventBatch(id, "install-1", [Level("start_level", "1"), Level("win_level", "1"), new GameEvent(null!, "x", 1, "[]", null)]);

        await Assert.ThrowsAnyAsync<Exception>(() => _store.StoreAsync(broken, CancellationToken.None));
        var afterFailure = await _store.SummaryAsync(CancellationToken.None);
        var retried = await _store.StoreAsync(new EventBatch(id, "install-1", [Level("start_level", "1")]), CancellationToken.None);

        Assert.Equal(0, afterFailure.Batches);
        Assert.Empty(afterFailure.Names);
        Assert.Equal(new StoreResult(1, false), retried);
    }

    [Fact]
    public async Task The_same_batch_sent_at_once_many_times_is_stored_once()
    {
        var batch = NewBatch(Level("start_level", "1"), Level("start_level", "1"));

        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => _store.StoreAsync(batch, CancellationToken.None))));
        var s = await _store.SummaryAsync(CancellationToken.None);

        Assert.Single(results, r => !r.Duplicate);
        Assert.Equal(2, s.Names["start_level"]);
    }
}
