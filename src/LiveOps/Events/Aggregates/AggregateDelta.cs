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
        InstallDays.Add(new InstallDay(installId, day));
        var name = new NameKey(day, e.Kind, e.Name ?? "");
        Names[name] = Names.GetValueOrDefault(name) + 1;
        if (e.Name is not null && e.Level is not null)
        {
            var level = new LevelKey(day, e.Level, e.Name);
            Levels[level] = Levels.GetValueOrDefault(level) + 1;
        }
        if (e.Kind == "revenue")
        {
            var ad = new AdKey(day, e.Format ?? "", e.Placement ?? "");
            var sum = Ads.GetValueOrDefault(ad);
            // Values outside the bounds can only come from a store written before they were checked.
            var value = e.Value is { } v && RevenueBounds.Accepts(v) ? v : 0;
            Ads[ad] = new AdTotals(sum.Count + 1, sum.ValueUsd + value);
        }
    }

    public void Clear()
    {
        Batches = 0;
        Events = 0;
        Names.Clear();
        Levels.Clear();
        Ads.Clear();
        InstallDays.Clear();
    }

    // Rows go to the database in one fixed order, so two instances sharing PostgreSQL lock them in the
    // same order and cannot deadlock each other.
    public IEnumerable<KeyValuePair<NameKey, long>> SortedNames() =>
        Names.OrderBy(n => n.Key.Day).ThenBy(n => n.Key.Kind, StringComparer.Ordinal).ThenBy(n => n.Key.Name, StringComparer.Ordinal);

    public IEnumerable<KeyValuePair<LevelKey, long>> SortedLevels() =>
        Levels.OrderBy(n => n.Key.Day).ThenBy(n => n.Key.Level, StringComparer.Ordinal).ThenBy(n => n.Key.Name, StringComparer.Ordinal);

    /// <summary>The level counts summed over the days, for the all-history table.</summary>
    public IEnumerable<KeyValuePair<(string Level, string Name), long>> SortedLevelTotals() =>
        Levels.GroupBy(l => (l.Key.Level, l.Key.Name)).Select(g => KeyValuePair.Create(g.Key, g.Sum(l => l.Value)))
            .OrderBy(l => l.Key.Level, StringComparer.Ordinal).ThenBy(l => l.Key.Name, StringComparer.Ordinal);

    public IEnumerable<KeyValuePair<AdKey, AdTotals>> SortedAds() =>
        Ads.OrderBy(n => n.Key.Day).ThenBy(n => n.Key.Format, StringComparer.Ordinal).ThenBy(n => n.Key.Placement, StringComparer.Ordinal);

    public IEnumerable<InstallDay> SortedInstallDays() =>
        InstallDays.OrderBy(d => d.InstallId, StringComparer.Ordinal).ThenBy(d => d.Day);

    /// <summary>Each install's earliest day in this delta, the candidate for its first day.</summary>
    public IEnumerable<InstallDay> SortedFirstDays() =>
        InstallDays.GroupBy(d => d.InstallId).Select(g => new InstallDay(g.Key, g.Min(d => d.Day))).OrderBy(d => d.InstallId, StringComparer.Ordinal);
}
