/*
 * Runs the shared event store contract against SqliteEventStore on a file in a temporary folder,
 * and adds a check of the journal mode.
 */
using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Tests;

public sealed class SqliteEventStoreTests : EventStoreContract, IDisposable
{
    private readonly TempDir _dir = new("mm-liveops-sqlite-");

    /// <summary>
    /// The path is fixed for the test, so a second store opens the same file.
    /// </summary>
    internal override Task<IEventStore> CreateStoreAsync() =>
        Task.FromResult<IEventStore>(new SqliteEventStore(Path.Combine(_dir, "events.db")));

    protected override async Task<System.Data.Common.DbConnection> OpenDatabaseAsync()
    {
        var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "events.db")}");
        await connection.OpenAsync();
        return connection;
    }

    [Fact]
    public async Task The_database_runs_in_wal_mode()
    {
        // WAL mode is recorded in the database file, so a plain connection that sets nothing can
        // read it back.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "events.db")}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";

        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
    }

    public void Dispose()
    {
        // Pooled connections hold the file open, which can block deleting the folder, so they are
        // closed first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
