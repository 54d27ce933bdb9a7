/*
 * Supplies the SQLite side of the store: schema, connections, inserts and aggregate writes, while
 * the base class decides when each of them runs. CreateSchemaAsync comes first; after that the
 * base passes each group to InsertBatchesAsync and then WriteAggregatesAsync, on its one writer
 * connection and inside a transaction it opened. Both steps share the prepared statements held in
 * _statements, which belong to that connection and are dropped by WriterClosed before it closes.
 * Summaries and dashboards read through a separate connection per snapshot.
 */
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
    /// <summary>
    /// Kept beside the connection string because the file check and the file creation need the bare
    /// path.
    /// </summary>
    private readonly string _path;
    /// <summary>
    /// Also the key of the connection pool: DisposeAsync must use this same string to reach the
    /// connections opened here.
    /// </summary>
    private readonly string _connectionString;

    public SqliteEventStore(string path)
    {
        _path = path;
        // The builder quotes the path where needed, so a semicolon in a file name cannot end the
        // DataSource value early.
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
        // Must precede the first open: with ReadWriteCreate, SQLite would create a missing file
        // itself, with the process's default permissions.
        CreateFileForOwnerOnly();
        await using var connection = await OpenAsync(ct);
        // Runs without a transaction because SQLite cannot switch to WAL inside one. The mode is
        // stored in the file, so later connections need not set it, and IF NOT EXISTS lets the
        // script run at every start.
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
        // The first open inserts 0, the next makes it 1, then 2: a row changes at every start, so
        // the write is a real one.
        await AggregateTables.ExecuteAsync(connection, tx, "INSERT INTO meta (key, value) VALUES ('opened', 0) ON CONFLICT (key) DO UPDATE SET value = value + 1", ct);
        // Checked and built in one transaction: if the build fails halfway, nothing of it is kept
        // and the next start finds the aggregates still missing and builds them again.
        if (!await AggregateTables.IsBuiltAsync(connection, tx, ct))
        {
            await AggregateTables.BuildAsync(connection, tx, ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Events name players' devices: the file (and the journal files SQLite copies its mode to) is for the owner alone.</summary>
    private void CreateFileForOwnerOnly()
    {
        // Windows does not support UnixCreateMode, and an existing file keeps the mode it has.
        if (OperatingSystem.IsWindows() || File.Exists(_path))
        {
            return;
        }
        try
        {
            // CreateNew fails on an existing file instead of touching its content. The handle
            // closes at once and leaves an empty file, which SQLite accepts as a new database.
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

    /// <summary>
    /// The synchronous setting belongs to a connection and is not stored in the file, so it is
    /// applied each time a writer is opened, including after a failure made the base class drop the
    /// previous one.
    /// </summary>
    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken ct)
    {
        var connection = await OpenAsync(ct);
        // An answered batch must survive a crash of the process and of the machine.
        await AggregateTables.ExecuteAsync(connection, null, "PRAGMA synchronous = FULL", ct);
        return connection;
    }

    /// <summary>
    /// The caller owns both results and disposes the transaction before the connection. SQLite
    /// fixes the snapshot at the first read, not at BEGIN, so batches committed between the two are
    /// still seen.
    /// </summary>
    protected override async Task<(DbConnection, DbTransaction)> OpenSnapshotAsync(CancellationToken ct)
    {
        var connection = await OpenAsync(ct);
        // Deferred: a read snapshot in WAL mode, no write lock.
        return (connection, connection.BeginTransaction(deferred: true));
    }

    /// <summary>
    /// Works synchronously and returns a finished task. The result lines up with the input by
    /// index, which the base class relies on to answer each batch. A refused row throws out of the
    /// loop, and the base class's transaction is then rolled back as a whole.
    /// </summary>
    protected override Task<bool[]> InsertBatchesAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<EventBatch> batches, CancellationToken ct)
    {
        var statements = Statements(connection);
        var stored = new bool[batches.Count];
        // Taken once, so all batches of the group carry the same receive time.
        var received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var head = statements.Head;
        var row = statements.Event;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var id = batch.BatchId.ToString("D");
            head.Bind(1, id);
            head.Bind(2, batch.InstallId);
            head.Bind(3, received);
            head.Bind(4, batch.Events.Count);
            // With DO NOTHING, a known id changes 0 rows, which marks the batch as a duplicate.
            // Rows inserted earlier in this transaction count too: ids A, A, B give true, false,
            // true.
            stored[b] = head.Run() > 0;
            if (!stored[b])
            {
                // A duplicate's events must be skipped, or they would be stored a second time
                // under the same batch id.
                continue;
            }
            // Bound once per batch: resetting a statement after a run keeps its bindings. For the
            // same reason the loop below binds the other twelve positions for each event, nulls
            // included, or a value of the previous event would carry over.
            row.Bind(1, id);
            for (var i = 0; i < batch.Events.Count; i++)
            {
                var e = batch.Events[i];
                // The event's position in its batch, from 0, stored as seq.
                row.Bind(2, i);
                row.Bind(3, e.Kind);
                row.Bind(4, e.Name);
                row.Bind(5, e.TimeMs);
                row.Bind(6, e.ParamsJson);
                row.Bind(7, e.Level);
                row.Bind(8, e.Network);
                row.Bind(9, e.Unit);
                row.Bind(10, e.Format);
                row.Bind(11, e.Placement);
                row.Bind(12, e.Value);
                row.Bind(13, e.Currency);
                row.Run();
            }
        }
        return Task.FromResult(stored);
    }

    /// <summary>
    /// AggregateTables supplies the SQL and values; the callback only runs them on the writer's
    /// prepared statements, within the transaction already open there.
    /// </summary>
    protected override Task WriteAggregatesAsync(DbConnection connection, DbTransaction tx, AggregateDelta delta, CancellationToken ct)
    {
        var statements = Statements(connection);
        return AggregateTables.WriteAsync(delta, (sql, _, values, _) =>
        {
            var statement = statements.Prepared(sql);
            for (var i = 0; i < values.Length; i++)
            {
                // SQLite numbers parameters from 1, so values[0] goes to position 1. The values
                // must therefore follow the order in which the SQL first names its parameters.
                statement.Bind(i + 1, values[i]);
            }
            return ValueTask.FromResult(statement.Run());
        }, ct);
    }

    /// <summary>
    /// 19 is SQLite's general constraint code, covering unique, NOT NULL and foreign key failures
    /// alike. A true result keeps the writer open and lets the base class retry a group batch by
    /// batch; other errors close the writer.
    /// </summary>
    protected override bool IsRowRefusal(Exception e) => e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>
    /// Statements are released while their connection is still open. Clearing the field makes the
    /// next group prepare new ones on the new connection.
    /// </summary>
    protected override void WriterClosed()
    {
        base.WriterClosed();
        _statements?.Dispose();
        _statements = null;
    }

    private WriterStatements? _statements;

    /// <summary>
    /// The connection matters only on the first call after a reset; later calls return the cached
    /// set, so WriterClosed must run before another writer connection is used.
    /// </summary>
    private WriterStatements Statements(DbConnection connection) => _statements ??= new WriterStatements((SqliteConnection)connection);

    /// <summary>The writer's statements, each prepared once per connection and run in whatever transaction is open on it.</summary>
    private sealed class WriterStatements(SqliteConnection connection) : IDisposable
    {
        /// <summary>
        /// Keyed by the exact SQL text and emptied only on Dispose, so values belong in parameters:
        /// SQL with values written into it would add an entry for each one.
        /// </summary>
        private readonly Dictionary<string, SqliteStatement> _prepared = [];

        /// <summary>
        /// Binding goes by position, in the order the parameters first appear: $id is 1, $count is
        /// 4. Reordering them means changing the numbers in InsertBatchesAsync.
        /// </summary>
        public SqliteStatement Head { get; } = new(connection, """
            INSERT INTO batches (batch_id, install_id, received_ms, event_count)
            VALUES ($id, $install, $received, $count) ON CONFLICT (batch_id) DO NOTHING
            """);

        /// <summary>
        /// Thirteen parameters, $batch as 1 to $currency as 13; a new column needs a matching Bind
        /// in the event loop.
        /// </summary>
        public SqliteStatement Event { get; } = new(connection, """
            INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, network, unit, format, placement, value, currency)
            VALUES ($batch, $seq, $kind, $name, $time, $params, $level, $network, $unit, $format, $placement, $value, $currency)
            """);

        public SqliteStatement Prepared(string sql)
        {
            if (!_prepared.TryGetValue(sql, out var statement))
            {
                statement = new SqliteStatement(connection, sql);
                _prepared[sql] = statement;
            }
            return statement;
        }

        public void Dispose()
        {
            Head.Dispose();
            Event.Dispose();
            foreach (var statement in _prepared.Values)
            {
                statement.Dispose();
            }
            _prepared.Clear();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // Goes first: it shuts the queue down and closes the writer, which returns that connection
        // to the pool cleared below.
        await base.DisposeAsync();
        // Closes the pooled connections of this file only, so the file can be moved or deleted.
        using var connection = new SqliteConnection(_connectionString);
        // The connection is never opened; its connection string only selects the pool.
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// The caller owns the connection; disposing it returns it to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }
}
