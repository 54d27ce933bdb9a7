namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>Tests that share one throw-away PostgreSQL cluster (each takes its own database).</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
