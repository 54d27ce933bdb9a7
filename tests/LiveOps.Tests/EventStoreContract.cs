/*
 * Holds the tests an event store must pass, whatever database lies beneath it; a subclass supplies
 * the store and a plain connection to the same tables. The tests write through the store, then
 * check its summary or read the tables with their own SQL. The central check,
 * AssertAggregatesMatchEventsAsync, recomputes the aggregate tables from the raw events and
 * compares row by row. Both sides pass through RowsAsync, which turns rows into sorted text, so
 * neither row order nor column types of a database matter. Table and column names used here are
 * thereby part of the contract.
 */
using System.Data.Common;
using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Tests;

/// <summary>What every event store must do; run once per store.</summary>
public abstract class EventStoreContract : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test, on a new instance of the class.
    /// </summary>
    private IEventStore _store = null!;

    /// <summary>A store on this test's database; called again, a second store on the same tables.</summary>
    internal abstract Task<IEventStore> CreateStoreAsync();

    /// <summary>A plain connection to this test's database, to look at the tables themselves.</summary>
    protected abstract Task<DbConnection> OpenDatabaseAsync();

    /// <summary>
    /// Initialises the store twice on purpose: creating the tables and aggregates must be
    /// repeatable and must not fail on what is already there.
    /// </summary>
    public async Task InitializeAsync()
    {
        _store = await CreateStoreAsync();
        await _store.InitializeAsync(CancellationToken.None);
        // A second instance on the same tables starts fine.
        await _store.InitializeAsync(CancellationToken.None);
    }

    public async Task DisposeAsync() => await _store.DisposeAsync();

    /// <summary>
    /// An analytics event at millisecond 1, thus on day 0. The level is given twice, inside the
    /// parameter JSON and as its own field, because the store takes the field as it is and the
    /// counts are made from that.
    /// </summary>
    private static GameEvent Level(string name, string level) =>
        new("analytics", name, 1, $"[[\"level\",\"{level}\"]]", level);

    /// <summary>
    /// A fresh id on each call, so two batches are duplicates only when a test sends the same
    /// object or id again.
    /// </summary>
    private static EventBatch NewBatch(params GameEvent[] events) => new(Guid.NewGuid(), "install-1", events);

    [Fact]
    public async Task Stores_a_batch_once_and_counts_it()
    {
        // Revenue events carry no name, and their placement is empty rather than null.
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
        // Levels come in numeric order; sorted as text, "10" would stand before "2".
        Assert.Equal(["2", "10"], s.Levels.Select(l => l.Level));
        Assert.Equal(1, s.Levels[0].Of("win_level"));
        Assert.Equal(2, s.RevenueRecords);
        Assert.Equal(0.75, s.RevenueUsd, 9);
    }

    [Fact]
    public async Task A_batch_that_fails_midway_leaves_nothing_and_can_be_sent_again()
    {
        // The id is kept, because the test sends it again after the failure.
        var id = Guid.NewGuid();
        // The kind column refuses null: the third insert fails after two went in.
        var broken = new EventBatch(id, "install-1", [Level("start_level", "1"), Level("win_level", "1"), new GameEvent(null!, "x", 1, "[]", null)]);

        await Assert.ThrowsAnyAsync<Exception>(() => _store.StoreAsync(broken, CancellationToken.None));
        var afterFailure = await _store.SummaryAsync(CancellationToken.None);
        // Stored as new, not reported as a duplicate: the failed attempt must not leave its batch
        // id behind, or the client's retry would be lost.
        var retried = await _store.StoreAsync(new EventBatch(id, "install-1", [Level("start_level", "1")]), CancellationToken.None);

        Assert.Equal(0, afterFailure.Batches);
        Assert.Empty(afterFailure.Names);
        Assert.Equal(new StoreResult(1, false), retried);
    }

    /// <summary>
    /// Guards the grouping of commits: a bad batch may not take its neighbours down, and the
    /// neighbours may not carry its first rows in.
    /// </summary>
    [Fact]
    public async Task A_refused_batch_among_concurrent_ones_fails_alone()
    {
        var good = Enumerable.Range(0, 40).Select(_ => NewBatch(Level("start_level", "1"))).ToList();
        var broken = new EventBatch(Guid.NewGuid(), "install-1", [Level("win_level", "1"), new GameEvent(null!, "x", 1, "[]", null)]);

        // Sent together, so that they share commit groups with the broken one.
        var tasks = good.Select(b => Task.Run(() => _store.StoreAsync(b, CancellationToken.None))).ToList();
        var failing = Task.Run(() => _store.StoreAsync(broken, CancellationToken.None));
        // The good batches are awaited first and apart from the broken one, so a failure that
        // spread to them would surface here.
        var results = await Task.WhenAll(tasks);
        await Assert.ThrowsAnyAsync<Exception>(() => failing);
        var s = await _store.SummaryAsync(CancellationToken.None);

        Assert.All(results, r => Assert.Equal(new StoreResult(1, false), r));
        Assert.Equal(40, s.Batches);
        Assert.Equal(40, s.Names["start_level"]);
        // Only the broken batch used win_level, in a valid event before the bad one, so its
        // absence shows that the insert was undone.
        Assert.False(s.Names.ContainsKey("win_level"));
    }

    [Fact]
    public async Task The_same_batch_sent_at_once_many_times_is_stored_once()
    {
        var batch = NewBatch(Level("start_level", "1"), Level("start_level", "1"));

        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => _store.StoreAsync(batch, CancellationToken.None))));
        var s = await _store.SummaryAsync(CancellationToken.None);

        // Exactly one of the 16 callers is told that it stored the batch; the other 15 get the
        // duplicate answer.
        Assert.Single(results, r => !r.Duplicate);
        // Two events in one batch give 2; a second store would give 4.
        Assert.Equal(2, s.Names["start_level"]);
    }

    /// <summary>
    /// Sends 60 batches of one to six events for seven shared installs, then compares the stored
    /// rows field by field. Batch n = 4, for example, has five events whose kinds run attribution,
    /// revenue, analytics, attribution, revenue, by (n + i) % 3.
    /// </summary>
    [Fact]
    public async Task Concurrent_batches_keep_each_their_own_events_fields_and_order()
    {
        // Kinds alternate within a batch, so a field left over from the row before would show as a wrong value;
        // some texts are not ASCII, so they must come back as they went in.
        var batches = Enumerable.Range(0, 60).Select(n => new EventBatch(Guid.NewGuid(), $"install-{n % 7}",
            Enumerable.Range(0, 1 + n % 6).Select(i => ((n + i) % 3) switch
            {
                0 => new GameEvent("analytics", $"start_level_{n}", 1_766_000_000_000 + n * 1000 + i, $"[[\"level\",\"{n}\"],[\"try\",{i}]]", $"{n}"),
                1 => new GameEvent("attribution", $"af_é_\U0001F600_{n}_{i}", 1_766_000_000_000 + i, "[]", null),
                _ => Revenue(1_766_000_000_000 - i, $"F{n}", i % 2 == 0 ? "" : $"p{i}", 0.001 * (n + i)),
            }).ToList())).ToList();

        var results = await Task.WhenAll(batches.Select(b => Task.Run(() => _store.StoreAsync(b, CancellationToken.None))));

        // Task.WhenAll keeps the order of its tasks, so a result handed to the wrong caller shows
        // up as a wrong event count.
        Assert.Equal(batches.Select(b => new StoreResult(b.Events.Count, false)), results);
        // An empty text and a missing one read apart.
        static string Text(string? text) => text is null ? "null" : "text:" + text;
        // Joins one expected row in the form RowsAsync gives a database row: invariant numbers,
        // and an empty cell for null.
        static string Row(params object?[] values) =>
            string.Join("|", values.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        // The position in the batch, seq, is part of the row. The order of events is therefore
        // checked even though both lists are sorted before they are compared.
        var expected = batches.SelectMany(b => b.Events.Select((e, seq) => Row(b.InstallId, b.BatchId.ToString("D"), b.Events.Count, seq,
            e.Kind, Text(e.Name), e.TimeMs, e.ParamsJson, Text(e.Level), Text(e.Network), Text(e.Unit), Text(e.Format), Text(e.Placement), e.Value,
            Text(e.Currency)))).Order(StringComparer.Ordinal);
        await using var db = await OpenDatabaseAsync();
        // The SQL twin of Text: it marks null and empty differently, since RowsAsync would turn
        // both into an empty cell.
        static string T(string column) => $"CASE WHEN e.{column} IS NULL THEN 'null' ELSE 'text:' || e.{column} END";
        Assert.Equal(expected, await RowsAsync(db, $"""
            SELECT b.install_id, e.batch_id, b.event_count, e.seq, e.kind, {T("name")}, e.time_ms, e.params, {T("level")},
                   {T("network")}, {T("unit")}, {T("format")}, {T("placement")}, e.value, {T("currency")}
            FROM events e JOIN batches b ON b.batch_id = e.batch_id
            """));
        await AssertAggregatesMatchEventsAsync();
    }

    /// <summary>
    /// Milliseconds in a day. Integer division of a time by it gives the UTC day number since 1970,
    /// the unit of the day columns.
    /// </summary>
    private const long Day = 86_400_000;

    private static GameEvent Revenue(long time, string format, string placement, double value) =>
        new("revenue", null, time, "[]", null, "house", "u", format, placement, value, "USD");

    /// <summary>Three installs over nine days, levels, other names, revenue; a retry and a refused batch that must not count.</summary>
    private static IEnumerable<EventBatch> History()
    {
        // Install a plays on nine days, b on six and c on three: Take gives one install on days 0,
        // 3 and 6, two on 1, 4 and 7, and three on 2, 5 and 8. That makes 18 batches, and the two
        // late ones below bring it to 20.
        for (var day = 0; day < 9; day++)
        {
            foreach (var install in new[] { "a", "b", "c" }.Take(1 + day % 3))
            {
                // Dividing and multiplying by Day rounds the base time down to midnight. The last
                // term then moves the batch to between 00:00 and 04:00. On day 3 it starts at
                // 03:00, and its last event, t + Day - 3 hours, falls exactly on midnight of day
                // 4.
                var t = 1_766_000_000_000L / Day * Day + day * Day + 3_600_000 * (day % 5);
                yield return new EventBatch(Guid.NewGuid(), install,
                [
                    new("analytics", "start_level", t, "[]", (day % 4 + 1).ToString()),
                    new("analytics", day % 2 == 0 ? "win_level" : "show_hint", t + 1, "[]", (day % 4 + 1).ToString()),
                    new("analytics", "mode_select", t + 2, "[]", null),
                    new("attribution", "af_inters_displayed", t + 3, "[]", null),
                    Revenue(t + 4, day % 2 == 0 ? "INTER" : "BANNER", "next_quest", 0.004 * (day + 1)),
                    Revenue(t + 5, "INTER", day % 3 == 0 ? "play_again" : "next_quest", 0.001),
                    // Past midnight: counted on the next day.
                    new("analytics", "start_level", t + Day - 3_600_000 * (day % 5), "[]", "level-x"),
                ]);
            }
        }
        // An install whose earlier day arrives after a later one: its first day moves back.
        var start = 1_766_000_000_000L / Day * Day;
        yield return new EventBatch(Guid.NewGuid(), "late", [new("analytics", "mode_select", start + 5 * Day, "[]", null)]);
        // The order of these two batches is the point: first_day is set to base day + 5 by the
        // first and must drop to base day + 2 with the second.
        yield return new EventBatch(Guid.NewGuid(), "late", [new("analytics", "mode_select", start + 2 * Day, "[]", null)]);
    }

    /// <summary>
    /// Checks the aggregates twice: as kept up batch by batch, and as rebuilt from the events after
    /// they were damaged. Both must give the same rows as a full scan.
    /// </summary>
    [Fact]
    public async Task The_aggregates_equal_a_full_scan_of_the_events_and_a_store_of_older_history_builds_them_once()
    {
        var history = History().ToList();
        foreach (var batch in history)
        {
            await _store.StoreAsync(batch, CancellationToken.None);
        }
        // A retry of day 2's batch from install a. Counting it again would raise the aggregates
        // above the scan.
        await _store.StoreAsync(history[3], CancellationToken.None);
        // Install d appears in no other batch, so a leftover of this refused one would show as an
        // extra install or active day.
        await Assert.ThrowsAnyAsync<Exception>(() => _store.StoreAsync(
            new EventBatch(Guid.NewGuid(), "d", [Level("start_level", "1"), new GameEvent(null!, "x", 1, "[]", null)]), CancellationToken.None));

        await AssertAggregatesMatchEventsAsync();

        // As if the events had been written before the aggregates existed, with a count gone astray.
        await using (var db = await OpenDatabaseAsync())
        {
            // Without this mark the next initialisation has to build the aggregates from the
            // events again; the statements below would otherwise stay in effect.
            await ExecuteAsync(db, "DELETE FROM meta WHERE key = 'aggregates'");
            // Wrong rows are left in place, not just missing ones, so the rebuild must replace
            // what it finds. Adding to it would also double tables left untouched here, such as
            // agg_ads.
            await ExecuteAsync(db, "UPDATE agg_names SET n = n + 5");
            await ExecuteAsync(db, "DELETE FROM install_days WHERE install_id = 'a'");
            await ExecuteAsync(db, "UPDATE installs SET first_day = first_day + 1");
            await ExecuteAsync(db, "UPDATE agg_active SET n = n * 2");
            await ExecuteAsync(db, "DELETE FROM agg_level_totals");
        }
        // A second store on the same tables does the rebuild while _store stays open, and its
        // disposal must not disturb the first.
        await using (var reopened = await CreateStoreAsync())
        {
            await reopened.InitializeAsync(CancellationToken.None);
        }
        await AssertAggregatesMatchEventsAsync();

        // Asked of the first store, which was open throughout: it must report the right totals
        // after another instance rebuilt the tables.
        var s = await _store.SummaryAsync(CancellationToken.None);
        Assert.Equal(history.Count, s.Batches);
        Assert.Equal(history.Sum(b => b.Events.Count(e => e.Kind == "revenue")), s.RevenueRecords);
    }

    /// <summary>
    /// Pairs a query on an aggregate table with one that derives the same rows from the events. A
    /// missing name counts as an empty one in agg_names, hence the COALESCE, while the level tables
    /// leave out events without a level or name. Revenue sums are rounded to nine decimals, because
    /// adding doubles in another order can change the last digits.
    /// </summary>
    private async Task AssertAggregatesMatchEventsAsync()
    {
        await using var db = await OpenDatabaseAsync();
        (string Aggregate, string Scan)[] pairs =
        [
            ("SELECT day, kind, name, n FROM agg_names",
             $"SELECT time_ms / {Day}, kind, COALESCE(name, ''), COUNT(*) FROM events GROUP BY time_ms / {Day}, kind, COALESCE(name, '')"),
            ("SELECT day, level, name, n FROM agg_levels",
             $"SELECT time_ms / {Day}, level, name, COUNT(*) FROM events WHERE level IS NOT NULL AND name IS NOT NULL GROUP BY time_ms / {Day}, level, name"),
            ("SELECT level, name, n FROM agg_level_totals",
             "SELECT level, name, COUNT(*) FROM events WHERE level IS NOT NULL AND name IS NOT NULL GROUP BY level, name"),
            ("SELECT day, format, placement, n, ROUND(CAST(value_usd AS NUMERIC), 9) FROM agg_ads",
             $"SELECT time_ms / {Day}, format, placement, COUNT(*), ROUND(CAST(SUM(value) AS NUMERIC), 9) FROM events WHERE kind = 'revenue' GROUP BY time_ms / {Day}, format, placement"),
            ("SELECT install_id, day FROM install_days",
             $"SELECT DISTINCT b.install_id, e.time_ms / {Day} FROM events e JOIN batches b ON b.batch_id = e.batch_id"),
            ("SELECT install_id, first_day FROM installs",
             $"SELECT b.install_id, MIN(e.time_ms / {Day}) FROM events e JOIN batches b ON b.batch_id = e.batch_id GROUP BY b.install_id"),
            ("SELECT day, n FROM agg_active",
             $"SELECT d, COUNT(*) FROM (SELECT DISTINCT b.install_id, e.time_ms / {Day} AS d FROM events e JOIN batches b ON b.batch_id = e.batch_id) x GROUP BY d"),
            ("SELECT value FROM meta WHERE key = 'batches'", "SELECT COUNT(*) FROM batches"),
        ];
        foreach (var (aggregate, scan) in pairs)
        {
            var expected = await RowsAsync(db, scan);
            // Two empty results would be equal and prove nothing, so a test that calls this must
            // have stored events with levels and revenue.
            Assert.NotEmpty(expected);
            Assert.Equal(expected, await RowsAsync(db, aggregate));
        }
    }

    private static async Task ExecuteAsync(DbConnection db, string sql)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads a result as one text per row, cells joined by a bar. The invariant culture keeps a
    /// decimal point on any machine, and a database null becomes an empty cell.
    /// </summary>
    private static async Task<List<string>> RowsAsync(DbConnection db, string sql)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
        {
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        }
        // The queries have no ORDER BY, so rows may arrive in any order. Sorting by character code
        // here gives both sides of a comparison the same order, independent of database collation.
        rows.Sort(StringComparer.Ordinal);
        return rows;
    }
}
