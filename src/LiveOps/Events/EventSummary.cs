namespace MurmurManor.LiveOps.Events;

/// <summary>What the store holds, counted: per kind, per event name, per level, and revenue.</summary>
internal sealed record EventSummary(
    long Batches,
    IReadOnlyDictionary<string, long> Kinds,
    IReadOnlyDictionary<string, long> Names,
    IReadOnlyList<LevelCounts> Levels,
    long RevenueRecords,
    double RevenueUsd)
{
    /// <summary>Levels in play order: numbers by value, then other texts.</summary>
    public static IReadOnlyList<LevelCounts> Order(IEnumerable<LevelCounts> levels) =>
        levels
            .OrderBy(l => Aggregates.LevelNumber.Of(l.Level) is null ? 1 : 0)
            .ThenBy(l => Aggregates.LevelNumber.Of(l.Level) ?? 0)
            .ThenBy(l => l.Level, StringComparer.Ordinal)
            .ToList();
}
