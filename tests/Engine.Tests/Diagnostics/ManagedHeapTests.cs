using MurmurManor.Engine.Hosting;

namespace MurmurManor.Engine.Tests.Diagnostics;

// Other tests' collections would muddle what the heap keeps: this one runs alone.
[CollectionDefinition("managed heap", DisableParallelization = true)]
public sealed class ManagedHeapCollection;

/// <summary>The compaction a full-screen ad asks for gives memory back, and two ads in a row pay for it once.</summary>
[Collection("managed heap")]
public class ManagedHeapTests
{
    [Fact]
    public void Compacting_hands_back_what_dead_buffers_kept_and_a_second_ask_within_the_gap_does_nothing()
    {
        // Forty video-frame-sized buffers, held through a collection and then let go, as a played video leaves them.
        var held = new List<byte[]>();
        for (var i = 0; i < 40; i++)
        {
            var b = new byte[1 << 20];
            Array.Fill(b, (byte)i);
            held.Add(b);
        }
        GC.Collect();
        GC.KeepAlive(held);
        held.Clear();
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;

        Assert.True(ManagedHeap.Compact());
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Assert.True(before - after >= 20L << 20, $"committed {before >> 20} MB before, {after >> 20} MB after");
        Assert.False(ManagedHeap.Compact(), "asked again at once");
    }
}
