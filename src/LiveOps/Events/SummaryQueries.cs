/*
 * Builds an EventSummary from four queries run one after another in the caller's transaction, then
 * commits it and sorts the levels in memory. RowsAsync streams the rows of the three larger reads
 * and releases each command and reader before the next query starts. The SQL is written to suit
 * both SQLite and PostgreSQL.
 */
using System.Data.Common;
using System.Globalization;
using static MurmurManor.LiveOps.Events.Aggregates.AggregateTables;

namespace MurmurManor.LiveOps.Events;

/// <summary>The summary, read from the aggregate tables: its cost follows the distinct names, levels and days, not the events.</summary>
internal static class SummaryQueries
{
    /// <summary>Runs the counts inside <paramref name="tx"/>, a read snapshot so they agree while batches keep arriving.</summary>
    public static async Task<EventSummary> RunAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        long batches;
        // MAX without GROUP BY returns a row even when the key is missing, and COALESCE turns its
        // null into 0.
        await using (var command = Command(connection, tx, "SELECT COALESCE(MAX(value), 0) FROM meta WHERE key = 'batches'"))
        {
            batches = Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }

        var kinds = new Dictionary<string, long>();
        var names = new Dictionary<string, long>();
        // The cast is for PostgreSQL, where SUM over BIGINT yields numeric, which GetInt64 would
        // not read.
        await foreach (var row in RowsAsync(connection, tx, "SELECT kind, name, CAST(SUM(n) AS BIGINT) FROM agg_names GROUP BY kind, name", ct))
        {
            var kind = row.GetString(0);
            var count = row.GetInt64(2);
            kinds[kind] = kinds.GetValueOrDefault(kind) + count;
            // Revenue counts towards its kind but is kept out of the names. A name found under two
            // other kinds, with 3 and 4, is listed once with 7.
            if (kind != "revenue")
            {
                names[row.GetString(1)] = names.GetValueOrDefault(row.GetString(1)) + count;
            }
        }

        var levels = new Dictionary<string, Dictionary<string, long>>();
        await foreach (var row in RowsAsync(connection, tx, "SELECT level, name, n FROM agg_level_totals", ct))
        {
            var level = row.GetString(0);
            if (!levels.TryGetValue(level, out var counts))
            {
                levels[level] = counts = new Dictionary<string, long>();
            }
            // Plain assignment is enough: level and name form the table's primary key, so a pair
            // occurs once.
            counts[row.GetString(1)] = row.GetInt64(2);
        }

        long revenueRecords = 0;
        double revenueUsd = 0;
        // An aggregate without GROUP BY gives exactly one row, so the loop runs once; on an empty
        // table it reads 0 and 0.
        await foreach (var row in RowsAsync(connection, tx,
            "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT), COALESCE(SUM(value_usd), 0) FROM agg_ads", ct))
        {
            revenueRecords = row.GetInt64(0);
            revenueUsd = row.GetDouble(1);
        }
        // Comes after the last reader has closed and ends the snapshot before the levels are
        // sorted.
        await tx.CommitAsync(ct);

        var levelList = EventSummary.Order(levels.Select(l => new LevelCounts(l.Key, l.Value)));
        return new EventSummary(batches, kinds, names, levelList, revenueRecords, revenueUsd);
    }

    /// <summary>
    /// Yields the same reader for each row, so a caller must take its values before moving on and
    /// cannot collect the rows in a list. Leaving the loop early still disposes the reader and the
    /// command.
    /// </summary>
    public static async IAsyncEnumerable<DbDataReader> RowsAsync(DbConnection connection, DbTransaction tx, string sql,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql);
        foreach (var (name, value) in parameters)
        {
            Add(command, name, value);
        }
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            yield return reader;
        }
    }
}
