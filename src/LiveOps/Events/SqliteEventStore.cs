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
            CREATE TABLE IF NOT EXISTS agg_level_totals (
                level TEXT NOT NULL, name TEXT NOT NULL, level_num INTEGER, n INTEGER NOT NULL,
                PRIMARY KEY (level, name)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS agg_active (day INTEGER PRIMARY KEY, n INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS installs (install_id TEXT PRIMARY KEY, first_day INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS installs_first_day ON installs(first_day);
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

    protected override async Task<bool[]> InsertBatchesAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<EventBatch> batches, CancellationToken ct)
    {
        var statements = _statements ??= new WriterStatements((SqliteConnection)connection);
        statements.Head.Transaction = statements.Event.Transaction = (SqliteTransaction)tx;
        var stored = new bool[batches.Count];
        var received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var id = batch.BatchId.ToString("D");
            var head = statements.Head.Parameters;
            (head[0].Value, head[1].Value, head[2].Value, head[3].Value) = (id, batch.InstallId, received, batch.Events.Count);
            stored[b] = await statements.Head.ExecuteNonQueryAsync(ct) > 0;
            if (!stored[b])
            {
                continue;
            }
            var p = statements.Event.Parameters;
            p[0].Value = id;
            for (var i = 0; i < batch.Events.Count; i++)
            {
                var e = batch.Events[i];
                p[1].Value = i;
                p[2].Value = (object?)e.Kind ?? DBNull.Value;
                p[3].Value = (object?)e.Name ?? DBNull.Value;
                p[4].Value = e.TimeMs;
                p[5].Value = e.ParamsJson;
                p[6].Value = (object?)e.Level ?? DBNull.Value;
                p[7].Value = (object?)e.Network ?? DBNull.Value;
                p[8].Value = (object?)e.Unit ?? DBNull.Value;
                p[9].Value = (object?)e.Format ?? DBNull.Value;
                p[10].Value = (object?)e.Placement ?? DBNull.Value;
                p[11].Value = (object?)e.Value ?? DBNull.Value;
                p[12].Value = (object?)e.Currency ?? DBNull.Value;
                await statements.Event.ExecuteNonQueryAsync(ct);
            }
        }
        return stored;
    }

    protected override bool IsRowRefusal(Exception e) => e is SqliteException { SqliteErrorCode: 19 };

    protected override void WriterClosed()
    {
        base.WriterClosed();
        _statements?.Dispose();
        _statements = null;
    }

    private WriterStatements? _statements;

    /// <summary>The writer's two insert statements, prepared once per connection.</summary>
    private sealed class WriterStatements : IDisposable
    {
        public WriterStatements(SqliteConnection connection)
        {
            Head = connection.CreateCommand();
            Head.CommandText = """
                INSERT INTO batches (batch_id, install_id, received_ms, event_count)
                VALUES ($id, $install, $received, $count) ON CONFLICT (batch_id) DO NOTHING
                """;
            Head.Parameters.Add("$id", SqliteType.Text);
            Head.Parameters.Add("$install", SqliteType.Text);
            Head.Parameters.Add("$received", SqliteType.Integer);
            Head.Parameters.Add("$count", SqliteType.Integer);
            Event = connection.CreateCommand();
            Event.CommandText = """
                INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, network, unit, format, placement, value, currency)
                VALUES ($batch, $seq, $kind, $name, $time, $params, $level, $network, $unit, $format, $placement, $value, $currency)
                """;
            foreach (var (name, type) in new[]
                     {
                         ("$batch", SqliteType.Text), ("$seq", SqliteType.Integer), ("$kind", SqliteType.Text), ("$name", SqliteType.Text),
                         ("$time", SqliteType.Integer), ("$params", SqliteType.Text), ("$level", SqliteType.Text), ("$network", SqliteType.Text),
                         ("$unit", SqliteType.Text), ("$format", SqliteType.Text), ("$placement", SqliteType.Text), ("$value", SqliteType.Real),
                         ("$currency", SqliteType.Text),
                     })
            {
                Event.Parameters.Add(name, type);
            }
        }

        public SqliteCommand Head { get; }

        public SqliteCommand Event { get; }

        public void Dispose()
        {
            Head.Dispose();
            Event.Dispose();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        WriterClosed();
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
