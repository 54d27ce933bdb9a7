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

    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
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

    protected override async Task<(DbConnection, DbTransaction)> OpenSnapshotAsync(CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct);
        return (connection, await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct));
    }

    protected override async Task<bool> InsertHeadAsync(DbConnection connection, DbTransaction tx, EventBatch batch, CancellationToken ct)
    {
        await using var head = new NpgsqlCommand("""
            INSERT INTO batches (batch_id, install_id, event_count) VALUES (@id, @install, @count)
            ON CONFLICT (batch_id) DO NOTHING
            """, (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        head.Parameters.AddWithValue("id", batch.BatchId);
        head.Parameters.AddWithValue("install", batch.InstallId);
        head.Parameters.AddWithValue("count", batch.Events.Count);
        return await head.ExecuteNonQueryAsync(ct) > 0;
    }

    protected override async Task InsertEventsAsync(DbConnection connection, DbTransaction tx, EventBatch batch, CancellationToken ct)
    {
        if (batch.Events.Count == 0)
        {
            return;
        }
        await using var insert = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        for (var i = 0; i < batch.Events.Count; i++)
        {
            insert.BatchCommands.Add(InsertCommand(batch.BatchId, i, batch.Events[i]));
        }
        await insert.ExecuteNonQueryAsync(ct);
    }

    private static NpgsqlBatchCommand InsertCommand(Guid batchId, int seq, GameEvent e)
    {
        var command = new NpgsqlBatchCommand("""
            INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, network, unit, format, placement, value, currency)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13)
            """);
        command.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = batchId });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = seq });
        command.Parameters.Add(Text(e.Kind));
        command.Parameters.Add(Text(e.Name));
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = e.TimeMs });
        command.Parameters.Add(Text(e.ParamsJson));
        command.Parameters.Add(Text(e.Level));
        command.Parameters.Add(Text(e.Network));
        command.Parameters.Add(Text(e.Unit));
        command.Parameters.Add(Text(e.Format));
        command.Parameters.Add(Text(e.Placement));
        command.Parameters.Add(new NpgsqlParameter
        {
            NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Double,
            Value = (object?)e.Value ?? DBNull.Value,
        });
        command.Parameters.Add(Text(e.Currency));
        return command;
    }

    private static NpgsqlParameter Text(string? value) =>
        new() { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _source.DisposeAsync();
    }
}
