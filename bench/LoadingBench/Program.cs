/*
 * Measures how smoothly the game gets from its loading scene to its home screen. Main checks the
 * display and the build, then has RunOnce play a short script in a new process per run, each with
 * its own subfolder of one temporary folder. RunOnce waits for the game to exit before it reads
 * the frame log, cuts out the loading stretch and returns it as Frame records. Main prints each
 * run, pools the frame times for the closing percentiles and turns the count of late frames into
 * the exit status.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace MurmurManor.Bench.Loading;

/// <summary>
/// Launches the game in a window on a fresh data folder until its home screen, with its frame log on, and
/// prints per run the frames from the one that builds "Loading" to the home screen's first: the longest, the
/// share over 33 ms (goal: none after the first window frame) and the managed heap at the home screen.
/// Needs a display (see run.sh, which passes the build ./play.sh runs). Usage: LoadingBench [runs] [path/to/MurmurManor.dll].
/// </summary>
public static class Program
{
    private const double GoalMs = 33;

    public static int Main(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("LoadingBench needs a display: run bench/LoadingBench/run.sh (it starts Xvfb).");
            return 2;
        }
        // A missing, non-numeric or non-positive count falls back to 5, so the loop below runs at
        // least once and the closing figures have frames to work on.
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var game = args.Length > 1 ? Path.GetFullPath(args[1]) : FindGame();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine("The game's build is missing (scripts/build-play.sh): " + game);
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("mm-loading-bench-").FullName;
        Console.WriteLine($"{Environment.ProcessorCount} cores; load average {LoadAverage()}");
        var over = 0;
        var all = new List<double>();
        try
        {
            for (var i = 0; i < runs; i++)
            {
                var frames = RunOnce(game, Path.Combine(dir, "run" + i), out var heap);
                var ms = frames.Select(f => f.Ms).ToArray();
                all.AddRange(ms);
                var longest = frames.OrderByDescending(f => f.Ms).Take(5).ToArray();
                var late = ms.Count(m => m > GoalMs);
                over += late;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "run {0}: {1} frames, median {2:0.0} ms, over {3} ms: {4} ({5:0.00} %), heap at home {6:0.0} MiB; longest: {7}",
                    i + 1, ms.Length, Percentile(ms, 0.5), GoalMs, late, 100.0 * late / ms.Length, heap / 1048576.0,
                    string.Join(", ", longest.Select(f => $"{f.Ms:0.0} ({f.What})"))));
            }
        }
        finally
        {
            // Runs after a failed run too. An IOException here is swallowed so that a leftover
            // folder neither hides the results nor replaces the error that ended the run.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var every = all.ToArray();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "all runs: p50 {0:0.0} ms, p99 {1:0.0} ms, max {2:0.0} ms; over {3} ms: {4} of {5} ({6:0.00} %; goal none)",
            Percentile(every, 0.5), Percentile(every, 0.99), every.Max(), GoalMs, over, every.Length, 100.0 * over / every.Length));
        // A single late frame in any run gives 1; status 2 is kept for a bench that could not
        // start. A frame of exactly 33 ms is not late.
        return over == 0 ? 0 : 1;
    }

    private sealed record Frame(double Ms, string What);

    private static List<Frame> RunOnce(string game, string dir, out long heap)
    {
        Directory.CreateDirectory(dir);
        var log = Path.Combine(dir, "frames.jsonl");
        var script = Path.Combine(dir, "play.txt");
        // The script stays one second past the home screen before it quits, and gives up if that
        // screen has not shown after 60 seconds.
        File.WriteAllText(script, "wait-until screen.shown name=ScreenHome timeout 60\nwait 1\nquit\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { game, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--set", "debug.frame_log=" + log })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Both streams are redirected to keep the game's output out of the results. They must
            // still be drained, or a full pipe would block the game and distort its frame times.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // A game still running after two minutes is killed with its children. It then has a
            // non-zero exit code, so the check below throws rather than measuring half a log.
            if (!p.WaitForExit(120_000)) p.Kill(true);
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}");
        }

        heap = 0;
        var frames = new List<(double Ms, string What, string[] Did)>();
        foreach (var line in File.ReadLines(log))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            // The heap line is no frame and is skipped before its missing frame fields are asked
            // for. Without such a line the heap stays 0.
            if (r.TryGetProperty("heap_after_full_gc", out var h))
            {
                heap = h.GetInt64();
                continue;
            }
            var did = r.GetProperty("did").EnumerateArray().Select(e => e.GetString()!).ToArray();
            // The phase that took longest says what the frame was busy with.
            var busiest = r.GetProperty("phases").EnumerateObject().MaxBy(p => p.Value.GetDouble());
            var what = $"frame {r.GetProperty("frame").GetInt64()}: {busiest.Name} {busiest.Value.GetDouble():0.0}, jit {r.GetProperty("jit").GetInt64()}, gc pause {r.GetProperty("gc_pause").GetDouble():0.0}"
                + (did.Length > 0 ? ", " + string.Join(" + ", did) : "");
            frames.Add((r.GetProperty("ms").GetDouble(), what, did));
        }
        var from = frames.FindIndex(f => f.Did.Contains("scene.activated Loading"));
        var to = frames.FindIndex(f => f.Did.Contains("screen.shown ScreenHome"));
        // An index of -1 means the event was not logged. A Loading event in the very first frame
        // is refused too, since the stretch must have a frame before it.
        if (from < 1 || to < from) throw new InvalidOperationException("the frame log does not show Loading and then the home screen");
        // Both ends count: from 12 and to 40 give 40 - 12 + 1 = 29 frames.
        return frames.GetRange(from, to - from + 1).Select(f => new Frame(f.Ms, f.What)).ToList();
    }

    private static double Percentile(double[] xs, double q)
    {
        var s = xs.Order().ToArray();
        // Picks a measured value without interpolating: for 200 frames and q 0.99 the index is
        // 198, the second largest. Min keeps q = 1 inside the array; an empty array would throw,
        // but RunOnce returns at least one frame.
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static string FindGame()
    {
        // Climbs from the bench's own output folder, so the working directory does not matter. The
        // fallback below is relative and mainly gives Main a path to name in its error.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "App", "bin", "Release", "play", "MurmurManor.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return "src/App/bin/Release/play/MurmurManor.dll";
    }
}
