using System.Data.Common;

namespace MurmurManor.LiveOps.Events;

/// <summary>The summary's queries; plain SQL that SQLite and PostgreSQL both read the same way.</summary>
internal static class SummaryQueries
{
    /// <summary>Runs the counts inside <paramref name="tx"/>, a read snapshot so they agree while batches keep arriving.</summary>
    public static async Task<EventSummary> RunAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        var batches = Convert.ToInt64(await ScalarAsync(connection, tx, "SELECT COUNT(*) FROM batches", ct));

        var kinds = new Dictionary<string, long>();
        var names = new Dictionary<string, long>();
        await foreach (var row in RowsAsync(connection, tx, "SELECT kind, name, COUNT(*) FROM events GROUP BY kind, name", ct))
        {
            var kind = row.GetString(0);
            var count = row.GetInt64(2);
            kinds[kind] = kinds.GetValueOrDefault(kind) + count;
            if (!row.IsDBNull(1))
            {
                names[row.GetString(1)] = names.GetValueOrDefault(row.GetString(1)) + count;
            }
        }

        var levels = new Dictionary<string, Dictionary<string, long>>();
        await foreach (var row in RowsAsync(connection, tx,
            "SELECT level, name, COUNT(*) FROM events WHERE level IS NOT NULL AND name IS NOT NULL GROUP BY level, name", ct))
        {
            var level = row.GetString(0);
            if (!levels.TryGetValue(level, out var counts))
            {
                levels[level] = counts = new Dictionary<string, long>();
            }
            counts[row.GetString(1)] = row.GetInt64(2);
        }

        long revenueRecords = 0;
        double revenueUsd = 0;
        await foreach (var row in RowsAsync(connection, tx,
            "SELECT COUNT(*), COALESCE(SUM(value), 0) FROM events WHERE kind = 'revenue'", ct))
        {
            revenueRecords = row.GetInt64(0);
            revenueUsd = row.GetDouble(1);
        }
        await tx.CommitAsync(ct);

        var levelList = EventSummary.Order(levels.Select(l => new LevelCounts(l.Key, l.Value)));
        return new EventSummary(batches, kinds, names, levelList, revenueRecords, revenueUsd);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return await command.ExecuteScalarAsync(ct);
    }

    private static async IAsyncEnumerable<DbDataReader> RowsAsync(DbConnection connection, DbTransaction tx, string sql,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            yield return reader;
        }
    }
}
