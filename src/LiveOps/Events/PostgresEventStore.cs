/*
 * Supplies the PostgreSQL side of SqlEventStore: creating the tables, opening connections,
 * inserting a group of batches and adding counts to the aggregate tables. InsertBatchesAsync
 * reports which batches were new; WriteAggregatesAsync adds a delta to stored counts, so that
 * delta must cover new batches only, or a resend would count twice. Both use the connection and
 * transaction they are given and leave the commit to the caller. Rows travel as column arrays that
 * unnest turns back into rows, so the arrays of one statement must agree in order and length.
 */
using System.Data.Common;
using MurmurManor.LiveOps.Events.Aggregates;
using Npgsql;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// Events in PostgreSQL, for several service instances sharing one database. The unique batch id
/// with ON CONFLICT DO NOTHING keeps a batch posted to two instances at once stored once: the
/// second insert waits for the first transaction and then finds the row. Aggregate rows are written
/// in one fixed order, so two instances' groups wait for each other instead of deadlocking.
/// </summary>
internal sealed class PostgresEventStore(string connectionString) : SqlEventStore
{
    // Any fixed number: instances creating the tables at the same moment take turns on it.
    private const long SchemaLockKey = 0x4D4D_4C4F;

    /// <summary>
    /// Holds the connection pool for the life of the store. Creating it does not connect, so an
    /// unreachable database first shows up when a connection is opened.
    /// </summary>
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    /// <summary>
    /// Runs as one transaction, table creation included, so a failure leaves neither half the
    /// tables nor half-built aggregates, and the next attempt starts again. On a database already
    /// set up, each CREATE finds its object and does nothing.
    /// </summary>
    protected override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // The lock comes first because IF NOT EXISTS alone does not stop two sessions that create
        // the same table at once from colliding. It belongs to the transaction and ends with its
        // commit or rollback, so there is no unlock. The batches table must precede events, which
        // references it.
        await using (var command = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(@key);
            CREATE TABLE IF NOT EXISTS batches (
                batch_id uuid PRIMARY KEY,
                install_id text NOT NULL,
                received_at timestamptz NOT NULL DEFAULT now(),
                event_count integer NOT NULL);
            CREATE TABLE IF NOT EXISTS events (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                batch_id uuid NOT NULL REFERENCES batches(batch_id),
                seq integer NOT NULL,
                kind text NOT NULL,
                name text,
                time_ms bigint NOT NULL,
                params text NOT NULL,
                level text,
                network text, unit text, format text, placement text, value double precision, currency text);
            CREATE TABLE IF NOT EXISTS meta (key text PRIMARY KEY, value bigint NOT NULL);
            CREATE TABLE IF NOT EXISTS agg_names (
                day bigint NOT NULL, kind text NOT NULL, name text NOT NULL, n bigint NOT NULL,
                PRIMARY KEY (day, kind, name));
            CREATE TABLE IF NOT EXISTS agg_levels (
                day bigint NOT NULL, level text NOT NULL, name text NOT NULL, level_num bigint, n bigint NOT NULL,
                PRIMARY KEY (day, level, name));
            CREATE TABLE IF NOT EXISTS agg_ads (
                day bigint NOT NULL, format text NOT NULL, placement text NOT NULL, n bigint NOT NULL, value_usd double precision NOT NULL,
                PRIMARY KEY (day, format, placement));
            CREATE TABLE IF NOT EXISTS install_days (
                install_id text NOT NULL, day bigint NOT NULL,
                PRIMARY KEY (install_id, day));
            CREATE TABLE IF NOT EXISTS agg_level_totals (
                level text NOT NULL, name text NOT NULL, level_num bigint, n bigint NOT NULL,
                PRIMARY KEY (level, name));
            CREATE TABLE IF NOT EXISTS agg_active (day bigint PRIMARY KEY, n bigint NOT NULL);
            CREATE TABLE IF NOT EXISTS installs (install_id text PRIMARY KEY, first_day bigint NOT NULL);
            CREATE INDEX IF NOT EXISTS installs_first_day ON installs(first_day);
            """, connection, tx))
        {
            command.Parameters.AddWithValue("key", SchemaLockKey);
            await command.ExecuteNonQueryAsync(ct);
        }
        // Under the lock: the first instance to open an older database builds its aggregates, the others find them.
        if (!await AggregateTables.IsBuiltAsync(connection, tx, ct))
        {
            await AggregateTables.BuildAsync(connection, tx, ct);
        }
        await tx.CommitAsync(ct);
    }

    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    /// <summary>
    /// Repeatable read gives all statements of the transaction the snapshot taken by its first one,
    /// so several queries show one consistent picture while writers commit. The caller disposes
    /// both objects.
    /// </summary>
    protected override async Task<(DbConnection, DbTransaction)> OpenSnapshotAsync(CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct);
        return (connection, await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct));
    }

    // Each statement takes whole columns as arrays: a group costs a few round trips however many batches it holds.
    protected override async Task<bool[]> InsertBatchesAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<EventBatch> batches, CancellationToken ct)
    {
        var npgsql = (NpgsqlConnection)connection;
        var ntx = (NpgsqlTransaction)tx;
        var inserted = new HashSet<Guid>();
        // RETURNING yields only the rows really inserted, so an id that was stored before is
        // missing from the result. The block closes the reader before the next command, as a
        // connection runs one at a time.
        await using (var head = new NpgsqlCommand("""
            INSERT INTO batches (batch_id, install_id, event_count)
            SELECT * FROM unnest(@ids, @installs, @counts)
            ON CONFLICT (batch_id) DO NOTHING RETURNING batch_id
            """, npgsql, ntx))
        {
            head.Parameters.AddWithValue("ids", batches.Select(b => b.BatchId).ToArray());
            head.Parameters.AddWithValue("installs", batches.Select(b => b.InstallId).ToArray());
            head.Parameters.AddWithValue("counts", batches.Select(b => b.Events.Count).ToArray());
            await using var reader = await head.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                inserted.Add(reader.GetGuid(0));
            }
        }
        // The first of two equal ids in one group is the one stored.
        var stored = new bool[batches.Count];
        for (var b = 0; b < batches.Count; b++)
        {
            // Remove is true only once per id. For ids A, A, B with B already in the table,
            // inserted holds just A and stored becomes true, false, false.
            stored[b] = inserted.Remove(batches[b].BatchId);
        }
        var events = batches.Where((_, b) => stored[b]).SelectMany(b => b.Events.Select((e, seq) => (b.BatchId, Seq: seq, Event: e))).ToList();
        if (events.Count == 0)
        {
            return stored;
        }
        // unnest matches columns by position, not by name, and pads a shorter array with NULL
        // instead of failing. A new column therefore needs the same place in the column list and
        // the unnest list, and a parameter built from the same events list.
        await using var insert = new NpgsqlCommand("""
            INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, network, unit, format, placement, value, currency)
            SELECT * FROM unnest(@batch, @seq, @kind, @name, @time, @params, @level, @network, @unit, @format, @placement, @value, @currency)
            """, npgsql, ntx);
        insert.Parameters.AddWithValue("batch", events.Select(e => e.BatchId).ToArray());
        insert.Parameters.AddWithValue("seq", events.Select(e => e.Seq).ToArray());
        insert.Parameters.Add(TextArray("kind", events.Select(e => e.Event.Kind)));
        insert.Parameters.Add(TextArray("name", events.Select(e => e.Event.Name)));
        insert.Parameters.AddWithValue("time", events.Select(e => e.Event.TimeMs).ToArray());
        insert.Parameters.Add(TextArray("params", events.Select(e => e.Event.ParamsJson)));
        insert.Parameters.Add(TextArray("level", events.Select(e => e.Event.Level)));
        insert.Parameters.Add(TextArray("network", events.Select(e => e.Event.Network)));
        insert.Parameters.Add(TextArray("unit", events.Select(e => e.Event.Unit)));
        insert.Parameters.Add(TextArray("format", events.Select(e => e.Event.Format)));
        insert.Parameters.Add(TextArray("placement", events.Select(e => e.Event.Placement)));
        insert.Parameters.Add(new NpgsqlParameter("value", NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Double)
        {
            Value = events.Select(e => e.Event.Value).ToArray(),
        });
        insert.Parameters.Add(TextArray("currency", events.Select(e => e.Event.Currency)));
        await insert.ExecuteNonQueryAsync(ct);
        return stored;
    }

    /// <summary>
    /// Sends all updates as one batch. The tables come in a fixed sequence with the rows of each
    /// sorted, and both must stay so, or two groups could take the same row locks in opposite
    /// order. Within one statement a key may appear only once, since DO UPDATE refuses to touch a
    /// row twice.
    /// </summary>
    protected override async Task WriteAggregatesAsync(DbConnection connection, DbTransaction tx, AggregateDelta delta, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        // A plain UPDATE: the row must exist already, or nothing is counted. Its row lock makes
        // another instance's group wait here until this transaction ends.
        var meta = new NpgsqlBatchCommand("UPDATE meta SET value = value + $1 WHERE key = 'batches'");
        meta.Parameters.Add(new NpgsqlParameter<long> { TypedValue = delta.Batches });
        batch.BatchCommands.Add(meta);
        // Kept as a list because several arrays are cut from it, and item i of each must belong to
        // the same key.
        var names = delta.SortedNames().ToList();
        // excluded is the incoming row: a stored n of 5 and an incoming 2 give 7.
        batch.BatchCommands.Add(Unnest("""
            INSERT INTO agg_names (day, kind, name, n) SELECT * FROM unnest($1, $2, $3, $4)
            ON CONFLICT (day, kind, name) DO UPDATE SET n = agg_names.n + excluded.n
            """, names.Select(n => n.Key.Day).ToArray(), TextValues(names.Select(n => n.Key.Kind)), TextValues(names.Select(n => n.Key.Name)),
            names.Select(n => n.Value).ToArray()));
        var levels = delta.SortedLevels().ToList();
        // level_num is left alone on conflict, as it follows from the level text, which is part of
        // the key. It is NULL for a level that is not a number.
        batch.BatchCommands.Add(Unnest("""
            INSERT INTO agg_levels (day, level, name, level_num, n) SELECT * FROM unnest($1, $2, $3, $4, $5)
            ON CONFLICT (day, level, name) DO UPDATE SET n = agg_levels.n + excluded.n
            """, levels.Select(n => n.Key.Day).ToArray(), TextValues(levels.Select(n => n.Key.Level)), TextValues(levels.Select(n => n.Key.Name)),
            levels.Select(n => LevelNumber.Of(n.Key.Level)).ToArray(), levels.Select(n => n.Value).ToArray()));
        var totals = delta.SortedLevelTotals().ToList();
        batch.BatchCommands.Add(Unnest("""
            INSERT INTO agg_level_totals (level, name, level_num, n) SELECT * FROM unnest($1, $2, $3, $4)
            ON CONFLICT (level, name) DO UPDATE SET n = agg_level_totals.n + excluded.n
            """, TextValues(totals.Select(n => n.Key.Level)), TextValues(totals.Select(n => n.Key.Name)),
            totals.Select(n => LevelNumber.Of(n.Key.Level)).ToArray(), totals.Select(n => n.Value).ToArray()));
        var ads = delta.SortedAds().ToList();
        batch.BatchCommands.Add(Unnest("""
            INSERT INTO agg_ads (day, format, placement, n, value_usd) SELECT * FROM unnest($1, $2, $3, $4, $5)
            ON CONFLICT (day, format, placement) DO UPDATE SET n = agg_ads.n + excluded.n, value_usd = agg_ads.value_usd + excluded.value_usd
            """, ads.Select(n => n.Key.Day).ToArray(), TextValues(ads.Select(n => n.Key.Format)), TextValues(ads.Select(n => n.Key.Placement)),
            ads.Select(n => n.Value.Count).ToArray(), ads.Select(n => n.Value.ValueUsd).ToArray()));
        var installs = delta.SortedInstallDays().ToList();
        // Counts an install once per day however many batches it sends: only pairs new to
        // install_days come out of fresh. With installs a and b on day 10 and a already there,
        // fresh holds one row and day 10 grows by 1. GROUP BY leaves each day once, as the upsert
        // needs.
        batch.BatchCommands.Add(Unnest("""
            WITH fresh AS (
                INSERT INTO install_days (install_id, day) SELECT * FROM unnest($1, $2) ON CONFLICT (install_id, day) DO NOTHING
                RETURNING day)
            INSERT INTO agg_active (day, n) SELECT day, COUNT(*) FROM fresh GROUP BY day ORDER BY day
            ON CONFLICT (day) DO UPDATE SET n = agg_active.n + excluded.n
            """, TextValues(installs.Select(d => d.InstallId)), installs.Select(d => d.Day).ToArray()));
        var firsts = delta.SortedFirstDays().ToList();
        // Events can arrive late, so first_day may move back but not forward: stored 20 and
        // incoming 18 gives 18, while incoming 22 changes nothing.
        batch.BatchCommands.Add(Unnest("""
            INSERT INTO installs (install_id, first_day) SELECT * FROM unnest($1, $2)
            ON CONFLICT (install_id) DO UPDATE SET first_day = excluded.first_day WHERE excluded.first_day < installs.first_day
            """, TextValues(firsts.Select(d => d.InstallId)), firsts.Select(d => d.Day).ToArray()));
        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Parameters without names bind to $1, $2 and on in the order added, so columns must be passed
    /// in the order the SQL numbers them. Number arrays take their type from the CLR array; text
    /// columns carry theirs explicitly.
    /// </summary>
    private static NpgsqlBatchCommand Unnest(string sql, params object[] columns)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var column in columns)
        {
            command.Parameters.Add(column is TextColumn text
                ? new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text, Value = text.Values }
                : new NpgsqlParameter { Value = column });
        }
        return command;
    }

    /// <summary>Marks a column as text: an array of strings would otherwise go out typed by its first value.</summary>
    private sealed record TextColumn(string?[] Values);

    private static TextColumn TextValues(IEnumerable<string?> values) => new([.. values]);

    private static NpgsqlParameter TextArray(string name, IEnumerable<string?> values) =>
        new(name, NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text) { Value = values.ToArray() };

    // Constraint and data errors (SQLSTATE classes 23 and 22) leave the connection usable.
    protected override bool IsRowRefusal(Exception e) => e is PostgresException { SqlState: [ '2', '2' or '3', .. ] };

    public override async ValueTask DisposeAsync()
    {
        // The base goes first, so that any work it still has to finish finds the pool open.
        await base.DisposeAsync();
        await _source.DisposeAsync();
    }
}
