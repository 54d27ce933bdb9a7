using Npgsql;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// Events in PostgreSQL, for several service instances sharing one database. The unique batch id
/// with ON CONFLICT DO NOTHING keeps a batch posted to two instances at once stored once: the
/// second insert waits for the first transaction and then finds the row.
/// </summary>
internal sealed class PostgresEventStore(string connectionString) : IEventStore
{
    // Any fixed number: instances creating the tables at the same moment take turns on it.
    private const long SchemaLockKey = 0x4D4D_4C4F;

    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await using var command = new NpgsqlCommand("""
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
            CREATE INDEX IF NOT EXISTS events_level ON events(level) WHERE level IS NOT NULL;
            """, connection, tx);
        command.Parameters.AddWithValue("key", SchemaLockKey);
        await command.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public async Task<StoreResult> StoreAsync(EventBatch batch, CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await using (var head = new NpgsqlCommand("""
            INSERT INTO batches (batch_id, install_id, event_count) VALUES (@id, @install, @count)
            ON CONFLICT (batch_id) DO NOTHING
            """, connection, tx))
        {
            head.Parameters.AddWithValue("id", batch.BatchId);
            head.Parameters.AddWithValue("install", batch.InstallId);
            head.Parameters.AddWithValue("count", batch.Events.Count);
            if (await head.ExecuteNonQueryAsync(ct) == 0)
            {
                await tx.RollbackAsync(ct);
                return new StoreResult(0, true);
            }
        }
        if (batch.Events.Count > 0)
        {
            await using var insert = new NpgsqlBatch(connection, tx);
            for (var i = 0; i < batch.Events.Count; i++)
            {
                insert.BatchCommands.Add(InsertCommand(batch.BatchId, i, batch.Events[i]));
            }
            await insert.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return new StoreResult(batch.Events.Count, false);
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

    public async Task<EventSummary> SummaryAsync(CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
        return await SummaryQueries.RunAsync(connection, tx, ct);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
