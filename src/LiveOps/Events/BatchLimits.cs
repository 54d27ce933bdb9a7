namespace MurmurManor.LiveOps.Events;

/// <summary>What one posted batch may hold; anything beyond is refused whole.</summary>
internal sealed record BatchLimits
{
    public int MaxBodyBytes { get; init; } = 256 * 1024;
    public int MaxEvents { get; init; } = 500;
    public int MaxNameLength { get; init; } = 40;
    public int MaxParamNameLength { get; init; } = 40;
    public int MaxTextLength { get; init; } = 100;
    public int MaxParams { get; init; } = 25;
    public int MaxInstallIdLength { get; init; } = 64;
}
