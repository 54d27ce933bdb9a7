using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace MurmurManor.LiveOps.Events;

/// <summary>
/// One statement prepared on the writer's connection and run straight through SQLite: values are bound by
/// position and nothing is looked up or allocated per row, which the ingest's many small inserts notice.
/// It runs inside the transaction open on that connection; errors come as <see cref="SqliteException"/>,
/// as from any other command.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        var rc = raw.sqlite3_prepare_v2(_db, sql, out _statement);
        SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Binds the value at <paramref name="index"/> (from 1): text, a whole number, a real, or null / <see cref="DBNull"/>.</summary>
    public void Bind(int index, object? value)
    {
        var rc = value switch
        {
            null or DBNull => raw.sqlite3_bind_null(_statement, index),
            string text => raw.sqlite3_bind_text16(_statement, index, text.AsSpan()),
            long whole => raw.sqlite3_bind_int64(_statement, index, whole),
            int whole => raw.sqlite3_bind_int64(_statement, index, whole),
            double real => raw.sqlite3_bind_double(_statement, index, real),
            _ => throw new ArgumentException($"no SQLite binding for {value.GetType().Name}", nameof(value)),
        };
        SqliteException.ThrowExceptionForRC(rc, _db);
    }

    // Bound as UTF-16 straight from the string (SQLite copies it), with no UTF-8 copy made first.
    public void Bind(int index, string? text) =>
        SqliteException.ThrowExceptionForRC(text is null ? raw.sqlite3_bind_null(_statement, index) : raw.sqlite3_bind_text16(_statement, index, text.AsSpan()), _db);

    public void Bind(int index, long whole) => SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_int64(_statement, index, whole), _db);

    public void Bind(int index, double? real) =>
        SqliteException.ThrowExceptionForRC(real is { } r ? raw.sqlite3_bind_double(_statement, index, r) : raw.sqlite3_bind_null(_statement, index), _db);

    /// <summary>Runs the statement once with the values bound; the rows it changed.</summary>
    public int Run()
    {
        var rc = raw.sqlite3_step(_statement);
        try
        {
            if (rc == raw.SQLITE_ROW)
            {
                throw new InvalidOperationException("a writer statement returned rows");
            }
            SqliteException.ThrowExceptionForRC(rc, _db);
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();
}
