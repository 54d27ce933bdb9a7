using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Dashboard;

/// <summary>Everything the operator's page shows, already bounded in size.</summary>
internal sealed record DashboardData(
    DayRange Range,
    long Batches,
    long Events,
    long RevenueRecords,
    double RevenueUsd,
    IReadOnlyList<LevelCounts> Levels,
    long LevelsNotShown,
    IReadOnlyList<(string Name, long Count)> OtherEvents,
    long OtherEventsNotShown,
    IReadOnlyList<long> Days,
    IReadOnlyList<DayInstalls> Installs,
    IReadOnlyList<DayAds> Ads,
    IReadOnlyList<(string Name, IReadOnlyDictionary<long, long> PerDay)> NamesPerDay);

/// <summary>One UTC day of the install panels: first seen, active, and how many of that day's new installs came back.</summary>
internal sealed record DayInstalls(long Day, long New, long Active, long BackDay1, long BackDay7);

/// <summary>Impressions and revenue of one format and placement on one day.</summary>
internal sealed record DayAds(long Day, string Format, string Placement, long Impressions, double RevenueUsd);
