using BenchmarkDotNet.Attributes;

namespace MurmurManor.Bench;

/// <summary>One frame of a world with 10,000 looping tweens of mixed kinds (2,000 objects × 5) and 1,000 frame tasks.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private FrameScene _scene = null!;

    [Params(false, true)]
    public bool CachedWaits { get; set; }

    [GlobalSetup]
    public void Setup() => _scene = new FrameScene(2000, 1000, CachedWaits);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Step() => _scene.Step();
}
