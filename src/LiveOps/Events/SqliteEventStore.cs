using Microsoft.Data.Sqlite;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// Events in a SQLite file (WAL mode). Writes from this process go one at a time, which is what
/// SQLite does anyway, without busy retries.
/// </summary>
internal sealed class SqliteEventStore : IEventStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteEventStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS batches (
                batch_id TEXT PRIMARY KEY,
                install_id TEXT NOT NULL,
                received_ms INTEGER NOT NULL,
                event_count INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY,
                batch_id TEXT NOT NULL REFERENCES batches(batch_id),
                seq INTEGER NOT NULL,
                kind TEXT NOT NULL,
                name TEXT,
                time_ms INTEGER NOT NULL,
                params TEXT NOT NULL,
                level TEXT,
                network TEXT, unit TEXT, format TEXT, placement TEXT, value REAL, currency TEXT);
            CREATE INDEX IF NOT EXISTS events_level ON events(level) WHERE level IS NOT NULL;
            """;
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<StoreResult> StoreAsync(EventBatch batch, CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var tx = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
            await using var head = connection.CreateCommand();
            head.Transaction = tx;
            head.CommandText = """
                INSERT INTO batches (batch_id, install_id, received_ms, event_count)
                VALUES ($id, $install, $received, $count) ON CONFLICT (batch_id) DO NOTHING
                """;
            head.Parameters.AddWithValue("$id", batch.BatchId.ToString("D"));
            head.Parameters.AddWithValue("$install", batch.InstallId);
            head.Parameters.AddWithValue("$received", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            head.Parameters.AddWithValue("$count", batch.Events.Count);
            if (await head.ExecuteNonQueryAsync(ct) == 0)
            {
                await tx.RollbackAsync(ct);
                return new StoreResult(0, true);
            }
            await InsertEventsAsync(connection, tx, batch, ct);
            await tx.CommitAsync(ct);
            return new StoreResult(batch.Events.Count, false);
        }
        finally
        {
            _writer.Release();
        }
    }

    private static async Task InsertEventsAsync(SqliteConnection connection, SqliteTransaction tx, EventBatch batch, CancellationToken ct)
    {
        await using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = """
            INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, network, unit, format, placement, value, currency)
            VALUES ($batch, $seq, $kind, $name, $time, $params, $level, $network, $unit, $format, $placement, $value, $currency)
            """;
        var p = new Dictionary<string, SqliteParameter>();
        foreach (var name in new[] { "$batch", "$seq", "$kind", "$name", "$time", "$params", "$level", "$network", "$unit", "$format", "$placement", "$value", "$currency" })
        {
            p[name] = insert.Parameters.Add(name, SqliteType.Text);
        }
        p["$seq"].SqliteType = SqliteType.Integer;
        p["$time"].SqliteType = SqliteType.Integer;
        p["$value"].SqliteType = SqliteType.Real;
        p["$batch"].Value = batch.BatchId.ToString("D");
        for (var i = 0; i < batch.Events.Count; i++)
        {
            var e = batch.Events[i];
            p["$seq"].Value = i;
            p["$kind"].Value = e.Kind;
            p["$name"].Value = (object?)e.Name ?? DBNull.Value;
            p["$time"].Value = e.TimeMs;
            p["$params"].Value = e.ParamsJson;
            p["$level"].Value = (object?)e.Level ?? DBNull.Value;
            p["$network"].Value = (object?)e.Network ?? DBNull.Value;
            p["$unit"].Value = (object?)e.Unit ?? DBNull.Value;
            p["$format"].Value = (object?)e.Format ?? DBNull.Value;
            p["$placement"].Value = (object?)e.Placement ?? DBNull.Value;
            p["$value"].Value = (object?)e.Value ?? DBNull.Value;
            p["$currency"].Value = (object?)e.Currency ?? DBNull.Value;
            await insert.ExecuteNonQueryAsync(ct);
        }
    }

    public async Task<EventSummary> SummaryAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // Deferred: a read snapshot in WAL mode, no write lock.
        await using var tx = connection.BeginTransaction(deferred: true);
        return await SummaryQueries.RunAsync(connection, tx, ct);
    }

    public ValueTask DisposeAsync()
    {
        _writer.Dispose();
        // Closes the pooled connections of this file only, so the file can be moved or deleted.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }
}
