namespace MurmurManor.LiveOps.Events;

/// <summary>Counts per event name among the events whose "level" parameter has this value.</summary>
internal sealed record LevelCounts(string Level, IReadOnlyDictionary<string, long> Counts)
{
    public long Of(string name) => Counts.TryGetValue(name, out var n) ? n : 0;
}
