using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using MurmurManor.Bench;

if (args.Contains("--quick"))
{
    Quick("10,000 tweens + 1,000 tasks", 2000, 1000, false);
    Quick("10,000 tweens + 1,000 tasks (waits kept)", 2000, 1000, true);
    Quick("10,000 tweens only", 2000, 0, false);
    Quick("1,000 tasks only", 0, 1000, false);
    Quick("1,000 tasks only (waits kept)", 0, 1000, true);
    return;
}
// In process: the generated out-of-process project cannot be found when the assembly name differs from the
// project file's name. Reports go under the build output, out of the source tree.
var config = DefaultConfig.Instance
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
    .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
BenchmarkSwitcher.FromAssembly(typeof(EngineFrameBenchmark).Assembly).Run(args, config);

static void Quick(string label, int objects, int tasks, bool cachedWaits)
{
    const int frames = 2000;
    using var scene = new FrameScene(objects, tasks, cachedWaits);
    for (var i = 0; i < 1000; i++) scene.Step(); // let the JIT settle before timing
    var before = GC.GetAllocatedBytesForCurrentThread();
    var gcs = GC.CollectionCount(0);
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) scene.Step();
    clock.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{label}: {clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs/frame, " +
        $"{(double)bytes / frames:F1} bytes/frame allocated, {GC.CollectionCount(0) - gcs} gen0 collections over {frames} frames, " +
        $"{scene.World.Tweens.ActiveCount} tweens, {scene.World.Tasks.RunningCount} tasks");
}
