/*
 * Runs the shared event store contract against PostgresEventStore.
 */
using System.Data.Common;
using MurmurManor.LiveOps.Events;
using MurmurManor.LiveOps.Tests.Support;
using Npgsql;

namespace MurmurManor.LiveOps.Tests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresEventStoreTests(PostgresCluster cluster) : EventStoreContract
{
    private string? _database;

    /// <summary>
    /// The database is created once and then reused, so a second store in the same test sees the
    /// first one's data.
    /// </summary>
    internal override async Task<IEventStore> CreateStoreAsync() => new PostgresEventStore(_database ??= await cluster.CreateDatabaseAsync());

    protected override async Task<DbConnection> OpenDatabaseAsync()
    {
        // Needs CreateStoreAsync to have run, since that sets _database.
        var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        return connection;
    }
}
