using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;
using MurmurManor.App.Tests.Support;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Window;

public class LoadingFramesTests(ITestOutputHelper output)
{
    private sealed record Frame(long Number, double Ms, string[] Did, string Line);

    // A fresh data folder: the first launch also creates and saves every record. Frame times themselves are
    // judged in bench/LoadingBench; here the log must account for every frame and mark what each one did.
    [Fact]
    public void TheFrameLogAccountsForEveryFrameOfAFreshLaunch()
    {
        using var display = XvfbDisplay.Start();
        using var dir = new TempDir("mm-frames-");
        var log = Path.Combine(dir, "frames.jsonl");
        var jitLog = Path.Combine(dir, "jit.jsonl");
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllLines(script,
        [
            "wait-until screen.shown name=ScreenHome timeout 60",
            "wait 1",
            "quit",
        ]);
        var (code, err) = WindowGame.Run(display, ["--data-dir", Path.Combine(dir, "data"), "--script", script, "--set", "debug.frame_log=" + log, "--set", "debug.jit_log=" + jitLog], 120_000);
        Assert.True(code == 0, $"exit {code}: {err}");

        var lines = File.ReadAllLines(log);
        var frames = lines.Where(l => l.StartsWith("{\"frame\":", StringComparison.Ordinal)).Select(Parse).ToList();
        Assert.StartsWith("{\"heap_after_full_gc\":", lines[^1]);
        // Every frame is there, in order, from the first window frame on.
        Assert.Equal(Enumerable.Range(1, frames.Count).Select(i => (long)i), frames.Select(f => f.Number));

        var loading = frames.FindIndex(f => f.Did.Contains("scene.activated Loading"));
        var gameplay = frames.FindIndex(f => f.Did.Contains("scene.activated Gameplay"));
        Assert.True(loading > 0, "the frame that builds Loading is marked");
        Assert.True(gameplay > loading, "the frame that builds Gameplay is marked");
        Assert.Contains(frames, f => f.Did.Contains("screen.shown ScreenHome"));

        // From the frame that builds "Loading" to the first frame of the home screen.
        var scene = frames.GetRange(loading, gameplay - loading + 2);
        var sorted = scene.Select(f => f.Ms).Order().ToArray();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Loading scene: {0} frames, median {1:0.0} ms, p95 {2:0.0} ms, longest {3}; over 33 ms: {4}",
            scene.Count, sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)],
            string.Join(", ", sorted.TakeLast(5).Reverse().Select(m => m.ToString("0.0", CultureInfo.InvariantCulture))),
            sorted.Count(m => m > 33)));
        foreach (var f in scene.Where(f => f.Ms > 33)) output.WriteLine(f.Line);
        Assert.All(frames, f => Assert.True(f.Ms > 0, "a frame with no length: " + f.Line));

        // The names of what the frame thread compiled: about as many as the frame log counts (the events of other
        // threads, which compile far more, are left out), each in a frame of the log (0: before its first).
        var named = File.ReadAllLines(jitLog).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => !e.GetProperty("method").GetString()!.StartsWith('(')).ToList();
        var counted = lines.Where(l => l.StartsWith("{\"frame\":", StringComparison.Ordinal))
            .Sum(l => JsonDocument.Parse(l).RootElement.GetProperty("jit").GetInt64());
        output.WriteLine($"methods compiled on the frame thread: {counted} counted, {named.Count} named");
        Assert.InRange(named.Count, counted / 2, counted * 3 / 2);
        Assert.All(named, e => Assert.InRange(e.GetProperty("frame").GetInt64(), 0, frames.Count));
    }

    private static Frame Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        return new Frame(r.GetProperty("frame").GetInt64(), r.GetProperty("ms").GetDouble(),
            r.GetProperty("did").EnumerateArray().Select(e => e.GetString()!).ToArray(), line);
    }
}
