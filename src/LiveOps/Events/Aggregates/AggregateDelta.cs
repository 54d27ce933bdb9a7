using System.Runtime.InteropServices;

namespace MurmurManor.LiveOps.Events.Aggregates;

/// <summary>
/// What a group of stored batches adds to the aggregate tables, summed in memory first so that each
/// table row is written once per group however many events touch it.
/// </summary>
internal sealed class AggregateDelta
{
    public long Batches { get; private set; }
    public long Events { get; private set; }
    public Dictionary<NameKey, long> Names { get; } = [];
    public Dictionary<LevelKey, long> Levels { get; } = [];
    public Dictionary<AdKey, AdTotals> Ads { get; } = [];
    public HashSet<InstallDay> InstallDays { get; } = [];

    private string? _lastInstall;
    private long _lastDay;

    public bool IsEmpty => Batches == 0 && Events == 0;

    public void Add(EventBatch batch)
    {
        Batches++;
        foreach (var e in batch.Events)
        {
            AddEvent(batch.InstallId, e);
        }
    }

    public void AddBatchCount(long batches) => Batches += batches;

    public void AddEvent(string installId, GameEvent e)
    {
        Events++;
        var day = UtcDay.Of(e.TimeMs);
        // A batch's events are one install's and mostly of one day: the set is asked once per change.
        if (day != _lastDay || installId != _lastInstall)
        {
            InstallDays.Add(new InstallDay(installId, day));
            (_lastInstall, _lastDay) = (installId, day);
        }
        CollectionsMarshal.GetValueRefOrAddDefault(Names, new NameKey(day, e.Kind, e.Name ?? ""), out _)++;
        if (e.Name is not null && e.Level is not null)
        {
            CollectionsMarshal.GetValueRefOrAddDefault(Levels, new LevelKey(day, e.Level, e.Name), out _)++;
        }
        if (e.Kind == "revenue")
        {
            ref var sum = ref CollectionsMarshal.GetValueRefOrAddDefault(Ads, new AdKey(day, e.Format ?? "", e.Placement ?? ""), out _);
            // Values outside the bounds can only come from a store written before they were checked.
            var value = e.Value is { } v && RevenueBounds.Accepts(v) ? v : 0;
            sum = new AdTotals(sum.Count + 1, sum.ValueUsd + value);
        }
    }

    public void Clear()
    {
        (_lastInstall, _lastDay) = (null, 0);
        Batches = 0;
        Events = 0;
        Names.Clear();
        Levels.Clear();
        Ads.Clear();
        InstallDays.Clear();
    }

    // Rows go to the database in one fixed order, so two instances sharing PostgreSQL lock them in the
    // same order and cannot deadlock each other. Keys are unique, so the order is the same every time.
    public IEnumerable<KeyValuePair<NameKey, long>> SortedNames() =>
        Sorted(Names, static (a, b) => Order(a.Key.Day, b.Key.Day, a.Key.Kind, b.Key.Kind, a.Key.Name, b.Key.Name));

    public IEnumerable<KeyValuePair<LevelKey, long>> SortedLevels() =>
        Sorted(Levels, static (a, b) => Order(a.Key.Day, b.Key.Day, a.Key.Level, b.Key.Level, a.Key.Name, b.Key.Name));

    /// <summary>The level counts summed over the days, for the all-history table.</summary>
    public IEnumerable<KeyValuePair<(string Level, string Name), long>> SortedLevelTotals()
    {
        var totals = new Dictionary<(string Level, string Name), long>(Levels.Count);
        foreach (var (key, count) in Levels)
        {
            CollectionsMarshal.GetValueRefOrAddDefault(totals, (key.Level, key.Name), out _) += count;
        }
        return Sorted(totals, static (a, b) => Order(0, 0, a.Key.Level, b.Key.Level, a.Key.Name, b.Key.Name));
    }

    public IEnumerable<KeyValuePair<AdKey, AdTotals>> SortedAds() =>
        Sorted(Ads, static (a, b) => Order(a.Key.Day, b.Key.Day, a.Key.Format, b.Key.Format, a.Key.Placement, b.Key.Placement));

    public IEnumerable<InstallDay> SortedInstallDays() =>
        Sorted(InstallDays, static (a, b) => Order(a.InstallId, b.InstallId, a.Day, b.Day));

    /// <summary>Each install's earliest day in this delta, the candidate for its first day.</summary>
    public IEnumerable<InstallDay> SortedFirstDays()
    {
        var firsts = new Dictionary<string, long>();
        foreach (var d in InstallDays)
        {
            ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(firsts, d.InstallId, out var known);
            first = known ? Math.Min(first, d.Day) : d.Day;
        }
        var list = new List<InstallDay>(firsts.Count);
        foreach (var (install, day) in firsts)
        {
            list.Add(new InstallDay(install, day));
        }
        list.Sort(static (a, b) => Order(a.InstallId, b.InstallId, a.Day, b.Day));
        return list;
    }

    private static List<T> Sorted<T>(IEnumerable<T> items, Comparison<T> order)
    {
        var list = new List<T>(items);
        list.Sort(order);
        return list;
    }

    private static int Order(long dayA, long dayB, string firstA, string firstB, string secondA, string secondB)
    {
        var c = dayA.CompareTo(dayB);
        if (c == 0)
        {
            c = string.CompareOrdinal(firstA, firstB);
        }
        return c != 0 ? c : string.CompareOrdinal(secondA, secondB);
    }

    private static int Order(string installA, string installB, long dayA, long dayB)
    {
        var c = string.CompareOrdinal(installA, installB);
        return c != 0 ? c : dayA.CompareTo(dayB);
    }
}
