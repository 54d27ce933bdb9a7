namespace MurmurManor.LiveOps.Events.Aggregates;

/// <summary>A row of <c>agg_names</c>: events of one kind and name on one day (revenue records have the name "").</summary>
internal readonly record struct NameKey(long Day, string Kind, string Name);

/// <summary>A row of <c>agg_levels</c>: events of one name carrying one level on one day.</summary>
internal readonly record struct LevelKey(long Day, string Level, string Name);

/// <summary>A row of <c>agg_ads</c>: revenue records of one format and placement on one day.</summary>
internal readonly record struct AdKey(long Day, string Format, string Placement);

/// <summary>Impressions and their summed value.</summary>
internal readonly record struct AdTotals(long Count, double ValueUsd);

/// <summary>A row of <c>install_days</c>: an install id sent at least one event dated that day.</summary>
internal readonly record struct InstallDay(string InstallId, long Day);
