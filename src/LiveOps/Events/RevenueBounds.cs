namespace MurmurManor.LiveOps.Events;

/// <summary>What one revenue record may be worth, in currency units per impression.</summary>
internal static class RevenueBounds
{
    public const double MaxPerRecord = 100;

    /// <summary>True for a value a batch may carry; older stores may hold others, which the totals leave out.</summary>
    public static bool Accepts(double value) => value is >= 0 and <= MaxPerRecord;
}
