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

    // Many rows per statement: each execution has a cost of its own, whatever it inserts.
    protected override async Task<bool[]> InsertBatchesAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<EventBatch> batches, CancellationToken ct)
    {
        var statements = _statements ??= new WriterStatements((SqliteConnection)connection);
        var sqliteTx = (SqliteTransaction)tx;
        var received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var inserted = new HashSet<string>();
        for (var start = 0; start < batches.Count; start += WriterStatements.HeadRows)
        {
            var count = Math.Min(WriterStatements.HeadRows, batches.Count - start);
            var head = statements.Heads(count);
            head.Transaction = sqliteTx;
            for (var r = 0; r < count; r++)
            {
                var batch = batches[start + r];
                var p = r * 4;
                head.Parameters[p].Value = batch.BatchId.ToString("D");
                head.Parameters[p + 1].Value = batch.InstallId;
                head.Parameters[p + 2].Value = received;
                head.Parameters[p + 3].Value = batch.Events.Count;
            }
            await using var reader = await head.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                inserted.Add(reader.GetString(0));
            }
        }
        // The first of two equal ids in one group is the one stored.
        var stored = new bool[batches.Count];
        var rows = new List<(string Batch, int Seq, GameEvent Event)>();
        for (var b = 0; b < batches.Count; b++)
        {
            var id = batches[b].BatchId.ToString("D");
            stored[b] = inserted.Remove(id);
            if (stored[b])
            {
                rows.AddRange(batches[b].Events.Select((e, seq) => (id, seq, e)));
            }
        }
        for (var start = 0; start < rows.Count; start += WriterStatements.EventRows)
        {
            var count = Math.Min(WriterStatements.EventRows, rows.Count - start);
            var insert = statements.Events(count);
            insert.Transaction = sqliteTx;
            for (var r = 0; r < count; r++)
            {
                var (batch, seq, e) = rows[start + r];
                var p = insert.Parameters;
                var at = r * WriterStatements.EventColumns;
                p[at].Value = batch;
                p[at + 1].Value = seq;
                p[at + 2].Value = (object?)e.Kind ?? DBNull.Value;
                p[at + 3].Value = (object?)e.Name ?? DBNull.Value;
                p[at + 4].Value = e.TimeMs;
                p[at + 5].Value = e.ParamsJson;
                p[at + 6].Value = (object?)e.Level ?? DBNull.Value;
                p[at + 7].Value = (object?)e.Network ?? DBNull.Value;
                p[at + 8].Value = (object?)e.Unit ?? DBNull.Value;
                p[at + 9].Value = (object?)e.Format ?? DBNull.Value;
                p[at + 10].Value = (object?)e.Placement ?? DBNull.Value;
                p[at + 11].Value = (object?)e.Value ?? DBNull.Value;
                p[at + 12].Value = (object?)e.Currency ?? DBNull.Value;
            }
            await insert.ExecuteNonQueryAsync(ct);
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

    /// <summary>The writer's insert statements, one per row count, prepared once per connection.</summary>
    private sealed class WriterStatements(SqliteConnection connection) : IDisposable
    {
        public const int HeadRows = 64;
        public const int EventRows = 32;
        public const int EventColumns = 13;

        private static readonly (string Name, SqliteType Type)[] EventColumnTypes =
        [
            ("batch", SqliteType.Text), ("seq", SqliteType.Integer), ("kind", SqliteType.Text), ("name", SqliteType.Text),
            ("time", SqliteType.Integer), ("params", SqliteType.Text), ("level", SqliteType.Text), ("network", SqliteType.Text),
            ("unit", SqliteType.Text), ("format", SqliteType.Text), ("placement", SqliteType.Text), ("value", SqliteType.Real),
            ("currency", SqliteType.Text),
        ];

        private readonly Dictionary<int, SqliteCommand> _heads = [];
        private readonly Dictionary<int, SqliteCommand> _events = [];

        public SqliteCommand Heads(int rows)
        {
            if (!_heads.TryGetValue(rows, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = "INSERT INTO batches (batch_id, install_id, received_ms, event_count) VALUES "
                    + string.Join(", ", Enumerable.Range(0, rows).Select(r => $"($i{r}, $n{r}, $r{r}, $c{r})"))
                    + " ON CONFLICT (batch_id) DO NOTHING RETURNING batch_id";
                for (var r = 0; r < rows; r++)
                {
                    command.Parameters.Add($"$i{r}", SqliteType.Text);
                    command.Parameters.Add($"$n{r}", SqliteType.Text);
                    command.Parameters.Add($"$r{r}", SqliteType.Integer);
                    command.Parameters.Add($"$c{r}", SqliteType.Integer);
                }
                _heads[rows] = command;
            }
            return command;
        }

        public SqliteCommand Events(int rows)
        {
            if (!_events.TryGetValue(rows, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText =
                    "INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, network, unit, format, placement, value, currency) VALUES "
                    + string.Join(", ", Enumerable.Range(0, rows).Select(r => "(" + string.Join(", ", EventColumnTypes.Select(c => $"${c.Name}{r}")) + ")"));
                for (var r = 0; r < rows; r++)
                {
                    foreach (var (name, type) in EventColumnTypes)
                    {
                        command.Parameters.Add($"${name}{r}", type);
                    }
                }
                _events[rows] = command;
            }
            return command;
        }

        public void Dispose()
        {
            foreach (var command in _heads.Values.Concat(_events.Values))
            {
                command.Dispose();
            }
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
