namespace MurmurManor.ContentForge.Tests;

/// <summary>Shares one pair of generator runs between every test class that reads generated content.</summary>
[CollectionDefinition(Name)]
public sealed class ForgeCollection : ICollectionFixture<ForgeRuns>
{
    public const string Name = "forge output";
}
