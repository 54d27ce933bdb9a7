using System.Diagnostics;
using System.Runtime;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// The managed heap's spare memory, given back at a moment when a pause is not seen. A game allocates little between
/// screens, so full collections are rare, and what a video's frame buffers, a decoded sound or an ad picture held stays
/// committed long after they are gone: over a tour of every screen the heap held about 18 MB and kept 40 MB. A
/// compacting collection that also decommits takes 10 to 20 ms for a heap this size, too long for a moving screen, so
/// it runs when a full-screen ad has just covered the game, before the ad's own picture is decoded.
/// </summary>
public static class ManagedHeap
{
    /// <summary>Ads come at least this far apart; two in a row (a rewarded ad, then an interstitial) compact once.</summary>
    public static readonly TimeSpan MinGap = TimeSpan.FromSeconds(10);

    private static long _last = long.MinValue;

    /// <summary>Compacts the heap and hands its free memory back, unless it did so within the gap; true when it did.</summary>
    public static bool Compact()
    {
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _last);
        if (last != long.MinValue && Stopwatch.GetElapsedTime(last, now) < MinGap) return false;
        Interlocked.Exchange(ref _last, now);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Task.Run(NativeHeap.Trim);
        return true;
    }
}
