using System.Runtime;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// The managed heap's spare memory, given back at a moment when a pause is not seen. A game allocates little between
/// screens, so full collections are rare, and what a video's frame buffers, a decoded sound or an ad picture held stays
/// committed long after they are gone: over a tour of every screen the heap held about 18 MB and kept 40 MB. A
/// compacting collection that also decommits takes 15 to 20 ms for a heap this size, too long for a moving screen, so
/// it runs when a full-screen ad has just covered the game, before the ad's own picture is decoded.
/// </summary>
public static class ManagedHeap
{
    /// <summary>What the heap may keep beyond what it holds before it is worth a collection.</summary>
    public const long SlackBytes = 12L << 20;

    /// <summary>Compacts and decommits when the heap keeps more than the slack beyond what it holds; true when it did.</summary>
    public static bool CompactIfWasteful()
    {
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (committed - GC.GetTotalMemory(false) <= SlackBytes) return false;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Task.Run(NativeHeap.Trim);
        return true;
    }
}
