namespace MurmurManor.LiveOps.Events;

/// <summary>Days as whole UTC days since 1970-01-01, the unit every aggregate is kept in.</summary>
internal static class UtcDay
{
    public const long MillisecondsPerDay = 86_400_000;

    /// <summary>The day holding <paramref name="timeMs"/>; times before 1970 count down, not toward zero.</summary>
    public static long Of(long timeMs)
    {
        var day = timeMs / MillisecondsPerDay;
        return timeMs % MillisecondsPerDay < 0 ? day - 1 : day;
    }

    public static DateOnly ToDate(long day) => DateOnly.FromDayNumber((int)Math.Clamp(day + Epoch, 0, DateOnly.MaxValue.DayNumber));

    public static long FromDate(DateOnly date) => date.DayNumber - Epoch;

    public static string Format(long day) => ToDate(day).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    private static readonly long Epoch = new DateOnly(1970, 1, 1).DayNumber;
}
