using System.Globalization;

namespace MurmurManor.LiveOps.Events.Aggregates;

/// <summary>A level's place in play order: its whole number, or null for a level that is some other text.</summary>
internal static class LevelNumber
{
    public static long? Of(string level) =>
        long.TryParse(level, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
}
