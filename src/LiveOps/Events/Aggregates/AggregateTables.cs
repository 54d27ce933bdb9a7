/*
 * Turns an in-memory AggregateDelta into upserts on the aggregate tables, and can rebuild those
 * tables from the stored events. One WriteAsync fixes the statements and their order and leaves
 * execution to a runner; the other supplies a runner that reuses one command per statement.
 * BuildAsync empties the tables, feeds the events through the same write path slice by slice, and
 * records the version last, which is what IsBuiltAsync looks for. The upserts add to existing
 * counts, so a delta must be written exactly once. Nothing here commits: the caller owns the
 * connection and transaction.
 */
using System.Data.Common;

namespace MurmurManor.LiveOps.Events.Aggregates;

/// <summary>
/// Counts kept beside the events as batches are stored, so reading them costs the same however much
/// history there is. Plain SQL that SQLite and PostgreSQL read alike (named parameters, ON CONFLICT).
/// </summary>
internal static class AggregateTables
{
    /// <summary>Set in <c>meta</c> once the tables hold every stored event; a store without it builds them from the events.</summary>
    public const string BuiltKey = "aggregates";

    /// <summary>The tables' current set; a store built with an earlier one builds them again.</summary>
    private const long Version = 4;

    /// <summary>
    /// A plain UPDATE changes nothing when the row is missing, so BuildAsync inserts it with zero
    /// before any delta is written.
    /// </summary>
    private const string MetaSql = "UPDATE meta SET value = value + @n WHERE key = 'batches'";
    private const string NamesSql = """
        INSERT INTO agg_names (day, kind, name, n) VALUES (@day, @kind, @name, @n)
        ON CONFLICT (day, kind, name) DO UPDATE SET n = agg_names.n + excluded.n
        """;
    /// <summary>
    /// level_num is derived from level, which is part of the key, so a conflict only needs to add
    /// to n.
    /// </summary>
    private const string LevelsSql = """
        INSERT INTO agg_levels (day, level, name, level_num, n) VALUES (@day, @level, @name, @num, @n)
        ON CONFLICT (day, level, name) DO UPDATE SET n = agg_levels.n + excluded.n
        """;
    // The same counts without the day: all history's level table reads levels × names rows, not × days.
    private const string LevelTotalsSql = """
        INSERT INTO agg_level_totals (level, name, level_num, n) VALUES (@level, @name, @num, @n)
        ON CONFLICT (level, name) DO UPDATE SET n = agg_level_totals.n + excluded.n
        """;
    private const string AdsSql = """
        INSERT INTO agg_ads (day, format, placement, n, value_usd) VALUES (@day, @format, @placement, @n, @value)
        ON CONFLICT (day, format, placement) DO UPDATE SET n = agg_ads.n + excluded.n, value_usd = agg_ads.value_usd + excluded.value_usd
        """;
    /// <summary>
    /// DO NOTHING makes a repeated pair report zero changed rows, and WriteAsync relies on that to
    /// count new active installs.
    /// </summary>
    private const string InstallDaysSql =
        "INSERT INTO install_days (install_id, day) VALUES (@install, @day) ON CONFLICT (install_id, day) DO NOTHING";
    // An event can arrive after later ones of the same install: the first day only ever moves earlier.
    private const string FirstDaysSql = """
        INSERT INTO installs (install_id, first_day) VALUES (@install, @day)
        ON CONFLICT (install_id) DO UPDATE SET first_day = excluded.first_day WHERE excluded.first_day < installs.first_day
        """;
    // Daily active installs as a count per day, so the page does not count install ids itself.
    private const string ActiveSql =
        "INSERT INTO agg_active (day, n) VALUES (@day, @n) ON CONFLICT (day) DO UPDATE SET n = agg_active.n + excluded.n";

    /// <summary>
    /// Each array lists its statement's parameters in the order WriteAsync passes the values.
    /// Binding is by position, so an array and its call must change together.
    /// </summary>
    private static readonly string[] MetaNames = ["@n"];
    private static readonly string[] NamesNames = ["@day", "@kind", "@name", "@n"];
    private static readonly string[] LevelsNames = ["@day", "@level", "@name", "@num", "@n"];
    private static readonly string[] LevelTotalsNames = ["@level", "@name", "@num", "@n"];
    private static readonly string[] AdsNames = ["@day", "@format", "@placement", "@n", "@value"];
    private static readonly string[] InstallDaysNames = ["@install", "@day"];
    private static readonly string[] FirstDaysNames = ["@install", "@day"];
    private static readonly string[] ActiveNames = ["@day", "@n"];

    /// <summary>Adds <paramref name="delta"/> inside the transaction that stores its batches, each row through <paramref name="run"/>.</summary>
    public static async Task WriteAsync(AggregateDelta delta, AggregateStatementRunner run, CancellationToken ct)
    {
        // During a rebuild only the first slice carries the batch count, because Clear resets it;
        // later slices skip this statement.
        if (delta.Batches != 0)
        {
            await run(MetaSql, MetaNames, [delta.Batches], ct);
        }
        foreach (var (key, count) in delta.SortedNames())
        {
            await run(NamesSql, NamesNames, [key.Day, key.Kind, key.Name, count], ct);
        }
        foreach (var (key, count) in delta.SortedLevels())
        {
            // Level "12" stores 12 in level_num, while a level that is not a whole number stores
            // NULL.
            await run(LevelsSql, LevelsNames, [key.Day, key.Level, key.Name, LevelNumber.Of(key.Level) is { } number ? number : DBNull.Value, count], ct);
        }
        foreach (var (key, count) in delta.SortedLevelTotals())
        {
            await run(LevelTotalsSql, LevelTotalsNames, [key.Level, key.Name, LevelNumber.Of(key.Level) is { } number ? number : DBNull.Value, count], ct);
        }
        foreach (var (key, sum) in delta.SortedAds())
        {
            await run(AdsSql, AdsNames, [key.Day, key.Format, key.Placement, sum.Count, sum.ValueUsd], ct);
        }
        // Active installs cannot be taken from the delta alone, since an install may already be
        // stored for that day by an earlier write. Only rows that were really inserted are
        // counted.
        var newlyActive = new Dictionary<long, long>();
        foreach (var key in delta.SortedInstallDays())
        {
            // If installs A and B are both in the delta for day 20000 and A is already stored, the
            // runs return 0 and 1, so the day gains 1.
            if (await run(InstallDaysSql, InstallDaysNames, [key.InstallId, key.Day], ct) > 0)
            {
                newlyActive[key.Day] = newlyActive.GetValueOrDefault(key.Day) + 1;
            }
        }
        foreach (var key in delta.SortedFirstDays())
        {
            await run(FirstDaysSql, FirstDaysNames, [key.InstallId, key.Day], ct);
        }
        // This dictionary is built here rather than sorted by the delta, so it is ordered by day
        // to keep the same fixed row order as the other tables.
        foreach (var (day, count) in newlyActive.OrderBy(a => a.Key))
        {
            await run(ActiveSql, ActiveNames, [day, count], ct);
        }
    }

    /// <summary>Adds <paramref name="delta"/> through plain commands made for this call, in the caller's transaction.</summary>
    public static async Task WriteAsync(DbConnection connection, DbTransaction tx, AggregateDelta delta, CancellationToken ct)
    {
        // Keyed by SQL text: the first row of a statement creates its command, later rows only
        // replace the values, and the finally block disposes them all even when a run fails.
        var made = new Dictionary<string, DbCommand>();
        try
        {
            await WriteAsync(delta, async (sql, names, values, token) =>
            {
                if (!made.TryGetValue(sql, out var command))
                {
                    command = Command(connection, tx, sql);
                    foreach (var name in names)
                    {
                        // DBNull only holds the place; creating the parameters in the order of
                        // names is what lets the loop below assign by index.
                        Add(command, name, DBNull.Value);
                    }
                    made[sql] = command;
                }
                for (var i = 0; i < values.Length; i++)
                {
                    command.Parameters[i].Value = values[i];
                }
                return await command.ExecuteNonQueryAsync(token);
            }, ct);
        }
        finally
        {
            foreach (var command in made.Values)
            {
                await command.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Rebuilds every aggregate from the stored events, in the caller's transaction: once, for a store
    /// written before the aggregates existed. Reads in slices so memory stays bounded.
    /// </summary>
    public static async Task BuildAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        // The old rows must go first. Left in place, counts would be added twice, and existing
        // install_days rows would report no insert and leave agg_active short.
        foreach (var table in new[] { "agg_names", "agg_levels", "agg_ads", "install_days", "installs", "agg_active", "agg_level_totals" })
        {
            await ExecuteAsync(connection, tx, $"DELETE FROM {table}", ct);
        }
        // The version marker is removed too, because the INSERT at the end has no conflict clause.
        await ExecuteAsync(connection, tx, "DELETE FROM meta WHERE key IN ('batches', 'aggregates')", ct);
        await ExecuteAsync(connection, tx, "INSERT INTO meta (key, value) VALUES ('batches', 0)", ct);

        var delta = new AggregateDelta();
        await using (var count = Command(connection, tx, "SELECT COUNT(*) FROM batches"))
        {
            // Batches are counted from their own table, since the event slices would miss a batch
            // without events and could split one across two slices.
            delta.AddBatchCount(Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture));
        }
        const int Slice = 50_000;
        // Holds the last event id read; the next slice starts just above it, so no event is read
        // twice or skipped.
        long after = long.MinValue;
        while (true)
        {
            var read = 0;
            // The reader and its command are disposed at the end of this block, before WriteAsync
            // runs on the same connection; some providers refuse a second command while a reader
            // is open.
            await using (var select = Command(connection, tx, """
                SELECT e.id, b.install_id, e.kind, e.name, e.time_ms, e.level, e.format, e.placement, e.value
                FROM events e JOIN batches b ON b.batch_id = e.batch_id
                WHERE e.id > @after ORDER BY e.id LIMIT @slice
                """))
            {
                Add(select, "@after", after);
                Add(select, "@slice", (long)Slice);
                await using var reader = await select.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    read++;
                    after = reader.GetInt64(0);
                    // Columns are read by their position in the SELECT, so the two must stay in
                    // step. Nulls are kept as null because AddEvent counts a level only when both
                    // name and level are present.
                    delta.AddEvent(reader.GetString(1), new GameEvent(
                        reader.GetString(2), NullableText(reader, 3), reader.GetInt64(4), "[]", NullableText(reader, 5),
                        Format: NullableText(reader, 6), Placement: NullableText(reader, 7),
                        Value: reader.IsDBNull(8) ? null : reader.GetDouble(8)));
                }
            }
            // An install active on one day in two slices is still counted once, as the second
            // insert into install_days changes nothing.
            await WriteAsync(connection, tx, delta, ct);
            delta.Clear();
            // A short slice means the events are used up: 120,000 events read as 50,000, 50,000
            // and 20,000. An exact multiple takes one more, empty pass.
            if (read < Slice)
            {
                break;
            }
        }
        // Written after all slices and in the same transaction, so the marker is committed only
        // together with complete tables.
        await using var built = Command(connection, tx, "INSERT INTO meta (key, value) VALUES (@key, @version)");
        Add(built, "@key", BuiltKey);
        Add(built, "@version", Version);
        await built.ExecuteNonQueryAsync(ct);
    }

    /// <summary>True once the aggregates of this store have been built.</summary>
    public static async Task<bool> IsBuiltAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        // A missing marker or a version below 4 counts as not built; a higher version is accepted.
        await using var command = Command(connection, tx, "SELECT COUNT(*) FROM meta WHERE key = @key AND value >= @version");
        Add(command, "@key", BuiltKey);
        Add(command, "@version", Version);
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static string? NullableText(DbDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetString(i);

    public static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var command = Command(connection, tx, sql);
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The caller must dispose the command. A null tx leaves it without an explicit transaction.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Parameters are appended, so the order of calls sets the index used when values are replaced
    /// later. Pass DBNull.Value for a database NULL.
    /// </summary>
    public static DbParameter Add(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
        return p;
    }
}
