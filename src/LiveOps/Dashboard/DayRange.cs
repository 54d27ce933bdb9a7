using System.Globalization;
using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Dashboard;

/// <summary>The days a page covers, both ends included, as UTC day numbers; null ends are open.</summary>
internal sealed record DayRange(long? From, long? To)
{
    public static DayRange All { get; } = new(null, null);

    public long Low => From ?? long.MinValue;

    public long High => To ?? long.MaxValue;

    /// <summary>From <c>?from=YYYY-MM-DD&amp;to=YYYY-MM-DD</c>; a date that does not parse is an error, not a guess.</summary>
    public static (DayRange? Range, string? Error) Parse(string? from, string? to)
    {
        long? low = null, high = null;
        if (!string.IsNullOrEmpty(from))
        {
            if (!TryDay(from, out var d))
            {
                return (null, "from must be a date such as 2026-01-31");
            }
            low = d;
        }
        if (!string.IsNullOrEmpty(to))
        {
            if (!TryDay(to, out var d))
            {
                return (null, "to must be a date such as 2026-01-31");
            }
            high = d;
        }
        if (low > high)
        {
            return (null, "from must not be after to");
        }
        return (new DayRange(low, high), null);
    }

    private static bool TryDay(string text, out long day)
    {
        day = 0;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            return false;
        }
        day = UtcDay.FromDate(date);
        return true;
    }
}
