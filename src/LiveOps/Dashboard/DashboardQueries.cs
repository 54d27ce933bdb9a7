/*
 * Collects the numbers for one page load into a DashboardData, running its queries one after
 * another on the caller's connection and transaction. RunAsync first reads the totals, the levels
 * and the other events for the requested range. It then asks DaysAsync which days the daily panels
 * cover, and the first and last of those bound the install, ad and name queries. So the totals can
 * span all history while the panels cover at most MaxDays. Where a list is cut, a separate count
 * tells how much was left out.
 */
using System.Data.Common;
using System.Globalization;
using MurmurManor.LiveOps.Events;
using static MurmurManor.LiveOps.Events.Aggregates.AggregateTables;

namespace MurmurManor.LiveOps.Dashboard;

/// <summary>
/// The page's reads, all from the aggregate tables and each capped, so neither the history nor a client
/// that sends thousands of names or levels makes the page grow without bound.
/// </summary>
internal static class DashboardQueries
{
    /// <summary>The level events, shown as the level table's columns in this order.</summary>
    public static readonly string[] LevelEvents = ["start_level", "win_level", "fail_level", "hear_again", "fifty_fifty", "show_hint"];

    public const int MaxLevels = 200;
    public const int MaxOtherEvents = 50;
    public const int MaxDays = 92;
    /// <summary>
    /// DashboardPage draws one series per name with no limit of its own, so this also bounds that
    /// chart.
    /// </summary>
    public const int MaxNamesPerDay = 8;

    public static async Task<DashboardData> RunAsync(DbConnection connection, DbTransaction tx, DayRange range, long today, CancellationToken ct)
    {
        var low = ("@low", (object)range.Low);
        var high = ("@high", (object)range.High);
        // Becomes 'start_level', 'win_level' and so on, pasted straight into the SQL. That works
        // only while LevelEvents holds constants without a quote character; text from clients must
        // go in as parameters.
        var known = string.Join(", ", LevelEvents.Select(n => "'" + n + "'"));

        // This count ignores the date range. MAX returns a row even when nothing matches, and
        // COALESCE turns its null into 0.
        var batches = await LongAsync(connection, tx, "SELECT COALESCE(MAX(value), 0) FROM meta WHERE key = 'batches'", ct);
        var events = await LongAsync(connection, tx,
            "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM agg_names WHERE day BETWEEN @low AND @high", ct, low, high);
        long revenueRecords = 0;
        double revenueUsd = 0;
        // An aggregate without GROUP BY gives exactly one row, so the loop body runs once. The
        // cast gives GetInt64 a 64-bit integer whatever type the database uses for SUM.
        await foreach (var row in SummaryQueries.RowsAsync(connection, tx,
            "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT), COALESCE(SUM(value_usd), 0) FROM agg_ads WHERE day BETWEEN @low AND @high", ct, low, high))
        {
            (revenueRecords, revenueUsd) = (row.GetInt64(0), row.GetDouble(1));
        }

        // Levels: the first ones in play order, numbers before other texts. All history reads the table without days.
        var (table, dayFilter) = range.From is null && range.To is null
            ? ("agg_level_totals", "")
            : ("agg_levels", " AND day BETWEEN @low AND @high");
        // Counts the levels before the cap, to report what is missing: with 250 levels, 200 are
        // listed and 50 are reported as not shown.
        var levelCount = await LongAsync(connection, tx,
            $"SELECT COUNT(DISTINCT level) FROM {table} WHERE name IN ({known}){dayFilter}", ct, low, high);
        var levels = new Dictionary<string, Dictionary<string, long>>();
        // The limit sits in the subquery so that it counts levels, not rows; on the outer query it
        // could cut a level off partway through its events. IS NULL sorts false before true, so
        // levels "2", "10" and "boss" come in that order, with "boss" having no level_num.
        await foreach (var row in SummaryQueries.RowsAsync(connection, tx, $"""
            SELECT level, name, CAST(SUM(n) AS BIGINT) FROM {table}
            WHERE name IN ({known}){dayFilter} AND level IN (
                SELECT level FROM {table} WHERE name IN ({known}){dayFilter}
                GROUP BY level ORDER BY MIN(level_num) IS NULL, MIN(level_num), level LIMIT {MaxLevels})
            GROUP BY level, name
            """, ct, low, high))
        {
            var level = row.GetString(0);
            // Folds the rows, one per level and event, into one dictionary of counts per level. An
            // event that did not occur has no entry.
            if (!levels.TryGetValue(level, out var counts))
            {
                levels[level] = counts = [];
            }
            counts[row.GetString(1)] = row.GetInt64(2);
        }
        // The outer query has no ORDER BY, so the order of the list is set here and not by the
        // database.
        var levelList = EventSummary.Order(levels.Select(l => new LevelCounts(l.Key, l.Value)));

        var otherCount = await LongAsync(connection, tx,
            $"SELECT COUNT(DISTINCT name) FROM agg_names WHERE kind <> 'revenue' AND name NOT IN ({known}) AND day BETWEEN @low AND @high", ct, low, high);
        var other = new List<(string, long)>();
        // The filter must stay the same as in the count above, or the number not shown would be
        // wrong. Ties in the total go by name, so the cut at the limit is repeatable.
        await foreach (var row in SummaryQueries.RowsAsync(connection, tx, $"""
            SELECT name, CAST(SUM(n) AS BIGINT) AS total FROM agg_names
            WHERE kind <> 'revenue' AND name NOT IN ({known}) AND day BETWEEN @low AND @high
            GROUP BY name ORDER BY total DESC, name LIMIT {MaxOtherEvents}
            """, ct, low, high))
        {
            other.Add((row.GetString(0), row.GetInt64(1)));
        }

        var days = await DaysAsync(connection, tx, range, today, ct);
        // With no days, the bounds 0 and -1 make BETWEEN match nothing, so the queries below
        // return no rows and need no special case.
        var (first, last) = days.Count == 0 ? (0L, -1L) : (days[0], days[^1]);
        var installs = await InstallsAsync(connection, tx, days, first, last, ct);
        var ads = new List<DayAds>();
        await foreach (var row in SummaryQueries.RowsAsync(connection, tx, """
            SELECT day, format, placement, CAST(SUM(n) AS BIGINT), SUM(value_usd) FROM agg_ads
            WHERE day BETWEEN @first AND @last GROUP BY day, format, placement ORDER BY day, format, placement
            """, ct, ("@first", first), ("@last", last)))
        {
            ads.Add(new DayAds(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetInt64(3), row.GetDouble(4)));
        }
        var names = await NamesPerDayAsync(connection, tx, first, last, ct);

        return new DashboardData(range, batches, events, revenueRecords, revenueUsd, levelList, Math.Max(0, levelCount - levelList.Count),
            other, Math.Max(0, otherCount - other.Count), days, installs, ads, names);
    }

    /// <summary>
    /// The days of the daily panels: the range's, at most <see cref="MaxDays"/> ending at its last day; an open end
    /// stops at the latest day with events, but never past tomorrow, so a device with a wrong clock cannot move the view.
    /// </summary>
    private static async Task<IReadOnlyList<long>> DaysAsync(DbConnection connection, DbTransaction tx, DayRange range, long today, CancellationToken ct)
    {
        // A given end day is used as it stands, without a query. For an open end with today =
        // 20000, events stamped 20500 are ignored and the latest day up to 20001 is taken.
        // long.MinValue stands for no events at all.
        var last = range.To ?? await LongAsync(connection, tx,
            "SELECT COALESCE(MAX(day), @none) FROM agg_names WHERE day BETWEEN @low AND @cap", ct,
            ("@none", long.MinValue), ("@low", range.Low), ("@cap", Math.Min(range.High, today + 1)));
        if (last == long.MinValue)
        {
            return [];
        }
        // With last = 1000, an open start gives 971 to 1000, which is 30 days, and a start of 800
        // is raised to 909, which leaves 92. A start after last gives an empty list.
        var first = Math.Max(range.From ?? last - 29, last - (MaxDays - 1));
        var days = new List<long>();
        for (var d = first; d <= last; d++)
        {
            days.Add(d);
        }
        return days;
    }

    private static async Task<IReadOnlyList<DayInstalls>> InstallsAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<long> days,
        long first, long last, CancellationToken ct)
    {
        var active = new Dictionary<long, long>();
        await foreach (var row in SummaryQueries.RowsAsync(connection, tx,
            "SELECT day, n FROM agg_active WHERE day BETWEEN @first AND @last", ct, ("@first", first), ("@last", last)))
        {
            active[row.GetInt64(0)] = row.GetInt64(1);
        }
        // Groups installs by the day they were first seen. The left joins keep installs that did
        // not return, which count in New only. Coming back means an event on exactly the first or
        // seventh day after, and those days may lie beyond last. The counts hold as long as
        // install_days has at most one row per install and day.
        var cohorts = new Dictionary<long, (long New, long Day1, long Day7)>();
        await foreach (var row in SummaryQueries.RowsAsync(connection, tx, """
            SELECT f.first_day, COUNT(*),
                   SUM(CASE WHEN d1.install_id IS NULL THEN 0 ELSE 1 END),
                   SUM(CASE WHEN d7.install_id IS NULL THEN 0 ELSE 1 END)
            FROM installs f
            LEFT JOIN install_days d1 ON d1.install_id = f.install_id AND d1.day = f.first_day + 1
            LEFT JOIN install_days d7 ON d7.install_id = f.install_id AND d7.day = f.first_day + 7
            WHERE f.first_day BETWEEN @first AND @last
            GROUP BY f.first_day
            """, ct, ("@first", first), ("@last", last)))
        {
            // The two sums are not cast in the SQL, so Convert accepts whichever numeric type the
            // provider returns.
            cohorts[row.GetInt64(0)] = (row.GetInt64(1), Convert.ToInt64(row.GetValue(2), CultureInfo.InvariantCulture),
                Convert.ToInt64(row.GetValue(3), CultureInfo.InvariantCulture));
        }
        // Builds one entry per day, in the order of days, with zeros where a query had no row; the
        // page relies on this to line up its bars.
        return days.Select(d =>
        {
            var c = cohorts.GetValueOrDefault(d);
            return new DayInstalls(d, c.New, active.GetValueOrDefault(d), c.Day1, c.Day7);
        }).ToList();
    }

    /// <summary>The most frequent names of the days shown, each with its count per day.</summary>
    private static async Task<IReadOnlyList<(string, IReadOnlyDictionary<long, long>)>> NamesPerDayAsync(DbConnection connection, DbTransaction tx,
        long first, long last, CancellationToken ct)
    {
        var top = new List<string>();
        await foreach (var row in SummaryQueries.RowsAsync(connection, tx, $"""
            SELECT name, SUM(n) AS total FROM agg_names WHERE kind <> 'revenue' AND day BETWEEN @first AND @last
            GROUP BY name ORDER BY total DESC, name LIMIT {MaxNamesPerDay}
            """, ct, ("@first", first), ("@last", last)))
        {
            top.Add(row.GetString(0));
        }
        // Each chosen name gets a dictionary up front, so the rows of the second query can be
        // stored without a check for a missing key.
        var perDay = top.ToDictionary(n => n, _ => new Dictionary<long, long>());
        // Without names the IN list would be empty, which many databases reject as a syntax error.
        if (top.Count > 0)
        {
            var parameters = top.Select((n, i) => ($"@n{i}", (object)n)).Append(("@first", first)).Append(("@last", last)).ToArray();
            await foreach (var row in SummaryQueries.RowsAsync(connection, tx, $"""
                SELECT name, day, CAST(SUM(n) AS BIGINT) FROM agg_names
                WHERE kind <> 'revenue' AND day BETWEEN @first AND @last AND name IN ({string.Join(", ", top.Select((_, i) => $"@n{i}"))})
                GROUP BY name, day
                """, ct, parameters))
            {
                perDay[row.GetString(0)][row.GetInt64(1)] = row.GetInt64(2);
            }
        }
        // Going through top again returns the names by falling total, an order the second query
        // does not provide.
        return top.Select(n => (n, (IReadOnlyDictionary<long, long>)perDay[n])).ToList();
    }

    private static async Task<long> LongAsync(DbConnection connection, DbTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql);
        foreach (var (name, value) in parameters)
        {
            Add(command, name, value);
        }
        // Reads the first column of the first row. Convert throws on a database null, so a query
        // passed here must yield a number even without matching rows, as COUNT and COALESCE do.
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }
}
