using System.Data.Common;
using Microsoft.Data.Sqlite;
using MurmurManor.LiveOps.Events.Aggregates;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// Events in a SQLite file (WAL mode, a full sync at each commit). One writer connection takes the
/// queued batches group by group; readers get snapshots of their own without blocking it.
/// </summary>
internal sealed class SqliteEventStore : SqlEventStore
{
    private readonly string _path;
    private readonly string _connectionString;

    public SqliteEventStore(string path)
    {
        _path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override async Task CreateSchemaAsync(CancellationToken ct)
    {
        CreateFileForOwnerOnly();
        await using var connection = await OpenAsync(ct);
        await AggregateTables.ExecuteAsync(connection, null, """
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
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS agg_names (
                day INTEGER NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL, n INTEGER NOT NULL,
                PRIMARY KEY (day, kind, name)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS agg_levels (
                day INTEGER NOT NULL, level TEXT NOT NULL, name TEXT NOT NULL, level_num INTEGER, n INTEGER NOT NULL,
                PRIMARY KEY (day, level, name)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS agg_ads (
                day INTEGER NOT NULL, format TEXT NOT NULL, placement TEXT NOT NULL, n INTEGER NOT NULL, value_usd REAL NOT NULL,
                PRIMARY KEY (day, format, placement)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS install_days (
                install_id TEXT NOT NULL, day INTEGER NOT NULL,
                PRIMARY KEY (install_id, day)) WITHOUT ROWID;
            """, ct);
        // A write at once, so a folder or file that cannot take one is found at start, not at the first batch.
        await using var tx = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        await AggregateTables.ExecuteAsync(connection, tx, "INSERT INTO meta (key, value) VALUES ('opened', 0) ON CONFLICT (key) DO UPDATE SET value = value + 1", ct);
        if (!await AggregateTables.IsBuiltAsync(connection, tx, ct))
        {
            await AggregateTables.BuildAsync(connection, tx, ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Events name players' devices: the file (and the journal files SQLite copies its mode to) is for the owner alone.</summary>
    private void CreateFileForOwnerOnly()
    {
        if (OperatingSystem.IsWindows() || File.Exists(_path))
        {
            return;
        }
        try
        {
            using var _ = new FileStream(_path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(_path))
        {
            // Created meanwhile by another opener: SQLite takes it as it is.
        }
    }

    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken ct)
    {
        var connection = await OpenAsync(ct);
        // An answered batch must survive a crash of the process and of the machine.
        await AggregateTables.ExecuteAsync(connection, null, "PRAGMA synchronous = FULL", ct);
        return connection;
    }

    protected override async Task<(DbConnection, DbTransaction)> OpenSnapshotAsync(CancellationToken ct)
    {
        var connection = await OpenAsync(ct);
        // Deferred: a read snapshot in WAL mode, no write lock.
        return (connection, connection.BeginTransaction(deferred: true));
    }

    protected override async Task<bool> InsertHeadAsync(DbConnection connection, DbTransaction tx, EventBatch batch, CancellationToken ct)
    {
        await using var head = AggregateTables.Command(connection, tx, """
            INSERT INTO batches (batch_id, install_id, received_ms, event_count)
            VALUES (@id, @install, @received, @count) ON CONFLICT (batch_id) DO NOTHING
            """);
        AggregateTables.Add(head, "@id", batch.BatchId.ToString("D"));
        AggregateTables.Add(head, "@install", batch.InstallId);
        AggregateTables.Add(head, "@received", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        AggregateTables.Add(head, "@count", batch.Events.Count);
        return await head.ExecuteNonQueryAsync(ct) > 0;
    }

    protected override async Task InsertEventsAsync(DbConnection connection, DbTransaction tx, EventBatch batch, CancellationToken ct)
    {
        await using var insert = (SqliteCommand)AggregateTables.Command(connection, tx, """
            INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, network, unit, format, placement, value, currency)
            VALUES ($batch, $seq, $kind, $name, $time, $params, $level, $network, $unit, $format, $placement, $value, $currency)
            """);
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
            p["$kind"].Value = (object?)e.Kind ?? DBNull.Value;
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

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        // Closes the pooled connections of this file only, so the file can be moved or deleted.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }
}
