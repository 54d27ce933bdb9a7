using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Xunit.Abstractions;

namespace MurmurManor.App.Tests.Soak;

/// <summary>
/// A long, random play of the whole game from a fresh install: both games, calls and chats, with random taps
/// at random moments. Short by default; MM_SOAK_QUESTIONS=500 plays the full soak, MM_SOAK_SEED=N plays another run (the default seed is fixed).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const double MiB = 1024 * 1024;

    [Fact]
    public void Random_play_logs_no_error_keeps_each_pool_to_its_longest_list_and_memory_flat()
    {
        var questions = Env("MM_SOAK_QUESTIONS") ?? 12;
        // A fixed seed by default, so the test command's result does not depend on the draw; other seeds are for soaking.
        var seed = Env("MM_SOAK_SEED") ?? 20261226;
        var quota = new SoakQuota(questions, Math.Max(3, questions / 10), Math.Max(8, questions / 5));
        var warm = new SoakQuota(Math.Max(3, questions / 10), 1, Math.Max(2, quota.ChatQuestions / 10));
        output.WriteLine($"soak seed {seed} (MM_SOAK_SEED={seed} replays it): {quota.Questions} questions of each game, {quota.Calls} calls, {quota.ChatQuestions} chat questions");
        var clock = Stopwatch.StartNew();

        using var game = new SoakGame(seed);
        game.RunUntil(() => game.IsShown("ScreenHome") && UIManager.Instance.GetScreen<ScreenHome>()!.goWaiting is { ActiveSelf: false }, 60, "home screen");
        var driver = new SoakDriver(game, seed, quota);
        var limit = 2 * quota.Questions * 40 + quota.Calls * 90 + quota.ChatQuestions * 15 + 600;
        driver.Play(() => game.VoiceQuestions >= warm.Questions && game.IllusionQuestions >= warm.Questions
            && game.Calls >= warm.Calls && game.ChatQuestions >= warm.ChatQuestions, limit);
        var warmAt = game.Time;
        var heapStart = Heap();
        output.WriteLine($"warm at t={warmAt:0} s: {driver.Counts()}; heap {heapStart / MiB:0.0} MiB ({Generations()})");

        // Half way, so that a step after the warm-up can be told from a steady climb.
        var half = (quota.Questions + warm.Questions) / 2;
        driver.Play(() => game.VoiceQuestions >= half && game.IllusionQuestions >= half, limit);
        var heapHalf = Heap();
        output.WriteLine($"half way at t={game.Time:0} s: {driver.Counts()}; heap {heapHalf / MiB:0.0} MiB ({Generations()})");
        driver.Play(() => driver.Done, limit);
        var heapEnd = Heap();
        output.WriteLine($"end at t={game.Time:0} s ({clock.Elapsed.TotalSeconds:0} s wall, {game.TraceLines} trace lines): {driver.Counts()}");
        output.WriteLine($"heap after a full GC: {heapStart / MiB:0.0} MiB at warm-up end, {heapEnd / MiB:0.0} MiB at the end ({Generations()})");
        var pools = driver.Pools.Report();
        foreach (var (name, created, most) in pools) output.WriteLine($"pool {name}: {created} made, list held at most {most}");
        foreach (var (text, n) in game.AllowedErrors()) output.WriteLine($"allowed error line x{n}: {text}");
        var errors = game.Errors();
        foreach (var e in errors) output.WriteLine("ERROR " + e);
        if (game.FirstErrorContext != null) output.WriteLine("trace up to the first error:\n" + game.FirstErrorContext);

        Assert.True(errors.Count == 0, $"error lines (seed {seed}):\n" + string.Join("\n", errors));
        Assert.All(pools, p => Assert.True(p.Created <= p.MostAtOnce, $"pool {p.Name} made {p.Created} for a list of at most {p.MostAtOnce} (seed {seed})"));
        Assert.True(heapEnd <= heapStart * 1.10 + 4 * MiB, $"managed heap grew from {heapStart / MiB:0.0} to {heapEnd / MiB:0.0} MiB (seed {seed})");
    }

    // Live managed bytes: a blocking, compacting full collection that compacts the large-object heap too, so
    // the holes that freed frame and sound buffers leave there are not counted as growth.
    private static long Heap()
    {
        for (var i = 0; i < 2; i++)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(false);
    }

    // Where the bytes are after that collection: generations 0-2, large objects, pinned objects.
    private static string Generations()
    {
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return string.Join(", ", Enumerable.Range(0, info.GenerationInfo.Length).Select(g =>
            $"{(g < 3 ? "gen" + g : g == 3 ? "large" : "pinned")} {info.GenerationInfo[g].SizeAfterBytes / MiB:0.0}"));
    }

    private static int? Env(string name)
        => int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
}
