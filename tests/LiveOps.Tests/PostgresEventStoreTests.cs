using MurmurManor.LiveOps.Events;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresEventStoreTests(PostgresCluster cluster) : EventStoreContract
{
    internal override async Task<IEventStore> CreateStoreAsync() => new PostgresEventStore(await cluster.CreateDatabaseAsync());
}
