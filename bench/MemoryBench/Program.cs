/*
 * Plays a scripted tour of the game and records how much memory it takes on each screen. RunOnce
 * writes the save data and the script, starts the game, and then loops until it exits: new trace
 * lines move the tour to its next stretch, and memory samples raise that stretch's maxima and the
 * run's. Steps and stretches are parallel arrays sharing one index, current, so their order must
 * stay the same. A run that fails returns null and ends the bench with status 2; otherwise Print
 * shows each Result and Main compares the highest peak of the runs with the goal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MurmurManor.Bench.Memory;

/// <summary>
/// The game in a window on a fresh data folder, toured through every screen by a script, its resident memory
/// and that of every ffmpeg it starts sampled five times a second. Prints each screen's peak, the breakdown of
/// the game's mappings at the home screen and the managed heap at the end; exit status 1 when the game's peak
/// is above the goal. Needs a display (see run.sh). Usage: MemoryBench [runs] [path/to/MurmurManor.dll].
/// </summary>
public static class Program
{
    private const double GoalMib = 250;
    /// <summary>
    /// The trace is read on each 50 ms tick and memory on every second one, so samples are at least
    /// 100 ms apart, plus the time the work itself takes.
    /// </summary>
    private const int TickMs = 50, SampleEvery = 2;
    /// <summary>
    /// Lets a screen settle before its mappings are read. A stretch marked for a breakdown must
    /// last longer than this, or it gets none; the first home stretch waits 8 s.
    /// </summary>
    private const double BreakdownAfterSeconds = 5;

    public static async Task<int> Main(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("MemoryBench needs a display: run bench/MemoryBench/run.sh (it starts Xvfb).");
            return 2;
        }
        // A missing, non-numeric or non-positive count means one run, so results is not empty when
        // the maxima are taken below.
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
        var game = args.Length > 1 ? Path.GetFullPath(args[1]) : FindGame();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine("The game's build is missing (dotnet build src/App -c Release): " + game);
            return 2;
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores; load average {LoadAverage()}; game {game}");
        var dir = Directory.CreateTempSubdirectory("mm-memory-bench-").FullName;
        var results = new List<Result>();
        for (var i = 0; i < runs; i++)
        {
            var r = await RunOnce(game, Path.Combine(dir, "run" + i));
            if (r == null)
            {
                // Kept for a look at what went wrong.
                Console.Error.WriteLine("the script, trace and data folder are in " + dir);
                return 2;
            }
            results.Add(r);
            Print(i + 1, r);
        }
        if (Environment.GetEnvironmentVariable("MEMORYBENCH_KEEP") == "1") Console.WriteLine("kept: " + dir);
        else
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // The worst run decides, not the average: peaks of 240 and 255 MiB miss a goal of 250,
        // while exactly 250 meets it.
        var peak = results.Max(r => r.PeakKib) / 1024.0;
        var ffmpeg = results.Max(r => r.FfmpegPeakKib) / 1024.0;
        if (runs > 1)
            Console.WriteLine("peaks of the runs: " + string.Join(", ", results.Select(r => Mib(r.PeakKib))) + " MiB");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "memory: peak game process {0:0} MiB (goal {1:0}), ffmpeg peak {2:0} MiB", peak, GoalMib, ffmpeg));
        return peak <= GoalMib ? 0 : 1;
    }

    /// <summary>
    /// What was seen on one stretch of the tour. The maxima are kept apart and may stem from
    /// different samples, so AnonKib and FileKib need not add up to GameKib.
    /// </summary>
    private sealed class Stretch(string label)
    {
        public string Label { get; } = label;
        public long GameKib, AnonKib, FileKib, FfmpegKib, HwmKib;
        public int Samples, FfmpegMost;
        public double Seconds;
        public readonly List<string> Ads = [];
    }

    /// <summary>
    /// One run's figures. PeakKib takes in the kernel's high-water mark and decides the exit
    /// status; SampledPeakKib comes from the samples alone and is printed beside it to show how
    /// much they missed.
    /// </summary>
    private sealed class Result
    {
        public required List<Stretch> Stretches;
        public long PeakKib, SampledPeakKib, FfmpegPeakKib;
        public double Seconds;
        public readonly List<(string Label, Dictionary<string, long> Rollup, SortedDictionary<string, long> Maps)> Breakdowns = [];
        /// <summary>
        /// Null when the frame log is missing or has no heap line; Print then leaves the heap out.
        /// </summary>
        public long? HeapBytes;
    }

    private static async Task<Result?> RunOnce(string game, string dir)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A fresh install whose saved record has the illusion game open (it opens at the ninth voice question).
        var record = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"isGuessEmojiUnlock\":true}"));
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"DataUser\":{\"s\":\"" + record + "\"}}");
        var steps = Tour.Steps();
        var script = Path.Combine(dir, "tour.txt");
        File.WriteAllText(script, Tour.Script(steps));
        var trace = Path.Combine(dir, "trace.jsonl");
        var frames = Path.Combine(dir, "frames.jsonl");
        var err = new StringBuilder();

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     game, "--data-dir", data, "--script", script, "--trace", trace, "--set", "debug.frame_log=" + frames,
                     "--set", "camera.virtual=true", "--set", "permissions.answer=allow",
                     // A tap that lands on an ad opens no browser beside the game.
                     "--set", "device.open_url_program=true",
                     // Short ads keep the 8 s of the voice question's countdown in reach after the hint's rewarded ad.
                     "--set", "ads.present_seconds=2",
                 })
            psi.ArgumentList.Add(a);
        var stretches = steps.Select(s => new Stretch(s.Label)).ToList();
        var result = new Result { Stretches = stretches };
        using var p = Process.Start(psi)!;
        // The handler runs on another thread while this method may read the buffer, so both sides
        // take the lock. The null that marks the end of the stream is skipped.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        // Nothing is kept of standard output, but it has to be read so that a full pipe cannot
        // stall the game.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();

        var clock = Stopwatch.StartNew();
        // Index of the stretch being played, in steps and stretches alike. It moves forward by one
        // at a time and does not go back.
        var current = 0;
        var stepStart = 0.0;
        var tail = new TraceTail(trace);
        var broke = new HashSet<int>();
        // Every sample with the trace's clock, for a look at what happened when (kept with MEMORYBENCH_KEEP=1).
        using var timeline = new StreamWriter(Path.Combine(dir, "samples.tsv"));
        for (var tick = 0; !p.HasExited; tick++)
        {
            foreach (var line in tail.ReadNew())
            {
                // Tests the next step alone. The home screen is shown several times during the
                // tour, and searching all the steps would jump to "home again" too early.
                if (current + 1 < steps.Length && steps[current + 1].Starts(line))
                {
                    stretches[current].Seconds = clock.Elapsed.TotalSeconds - stepStart;
                    current++;
                    stepStart = clock.Elapsed.TotalSeconds;
                }
                // Comes after the step change, so the ad whose line opens the "rewarded ad"
                // stretch is listed there and not under the voice game.
                if (line.Kind == "ad.show") stretches[current].Ads.Add(line.Text("format") ?? "?");
            }
            // The game can exit between the loop's test and this read; Read then gives null and
            // the sample is dropped.
            if (tick % SampleEvery == 0 && ProcMemory.Read(p.Id) is { } status)
            {
                var s = stretches[current];
                s.Samples++;
                timeline.WriteLine(string.Join('\t', tail.LastRt.ToString("0.00", CultureInfo.InvariantCulture), s.Label, status.Rss / 1024, status.Anon / 1024, status.Hwm / 1024));
                s.GameKib = Math.Max(s.GameKib, status.Rss);
                s.AnonKib = Math.Max(s.AnonKib, status.Anon);
                s.FileKib = Math.Max(s.FileKib, status.File + status.Shmem);
                // The kernel's high-water mark also catches what rose and fell between two samples.
                s.HwmKib = Math.Max(s.HwmKib, status.Hwm);
                result.PeakKib = Math.Max(result.PeakKib, Math.Max(status.Hwm, status.Rss));
                result.SampledPeakKib = Math.Max(result.SampledPeakKib, status.Rss);
                // Adds up the ffmpeg processes alive in this sample, so the peak is of their sum:
                // two at 30 and 40 MiB count as 70. One that ends before its memory is read adds
                // 0.
                long ffmpeg = 0;
                var count = 0;
                foreach (var child in ProcMemory.Descendants(p.Id))
                {
                    if (!ProcMemory.Comm(child).StartsWith("ffmpeg", StringComparison.Ordinal)) continue;
                    ffmpeg += ProcMemory.Read(child)?.Rss ?? 0;
                    count++;
                }
                s.FfmpegKib = Math.Max(s.FfmpegKib, ffmpeg);
                s.FfmpegMost = Math.Max(s.FfmpegMost, count);
                result.FfmpegPeakKib = Math.Max(result.FfmpegPeakKib, ffmpeg);
                // Taken once per marked step; without the set, each later sample of the stretch
                // would add another breakdown.
                if (steps[current].Breakdown && !broke.Contains(current) && clock.Elapsed.TotalSeconds - stepStart >= BreakdownAfterSeconds)
                {
                    broke.Add(current);
                    result.Breakdowns.Add((steps[current].Label, ProcMemory.Rollup(p.Id), ProcMemory.Breakdown(p.Id)));
                    // The whole map, for a closer look at what the breakdown rolls up.
                    if (Environment.GetEnvironmentVariable("MEMORYBENCH_SMAPS") is { Length: > 0 } keep)
                        File.Copy($"/proc/{p.Id}/smaps", Path.Combine(keep, $"smaps-{current}-{steps[current].Label.Replace(' ', '-')}"), true);
                }
            }
            await Task.Delay(TickMs);
            // Ends a tour that hangs, for instance on a tap that led nowhere. The game's children
            // are killed with it, so no ffmpeg is left running.
            if (clock.Elapsed.TotalSeconds > 600)
            {
                p.Kill(true);
                Console.Error.WriteLine("the tour did not end within 10 minutes");
                return null;
            }
        }
        // HasExited can be true while error output is still on its way. This call also waits for
        // the redirected streams to end, so the message below has the last lines.
        p.WaitForExit();
        // The last stretch has no successor whose start would set its length.
        stretches[current].Seconds = clock.Elapsed.TotalSeconds - stepStart;
        result.Seconds = clock.Elapsed.TotalSeconds;
        // Both tests are needed: the game may fail during the last stretch, or exit cleanly before
        // the tour has reached it.
        if (p.ExitCode != 0 || current != steps.Length - 1)
        {
            Console.Error.WriteLine($"the tour stopped at \"{steps[current].Label}\" (game exit status {p.ExitCode}):");
            // The game's last words say which line failed.
            lock (err) Console.Error.Write(string.Join('\n', err.ToString().Split('\n').TakeLast(8)));
            return null;
        }
        result.HeapBytes = HeapAtQuit(frames);
        return result;
    }

    // The frame log's last line: the managed heap after a full collection as the window closed.
    private static long? HeapAtQuit(string frames)
    {
        if (!File.Exists(frames)) return null;
        // The text search finds the line without parsing each frame's JSON; just the match is
        // parsed.
        var last = File.ReadLines(frames).LastOrDefault(l => l.Contains("heap_after_full_gc", StringComparison.Ordinal));
        if (last == null) return null;
        using var doc = JsonDocument.Parse(last);
        return doc.RootElement.GetProperty("heap_after_full_gc").GetInt64();
    }

    private static void Print(int run, Result r)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "run {0}: the tour took {1:0} s; peaks in MiB, resident (VmRSS) sampled every {2} ms", run, r.Seconds, TickMs * SampleEvery));
        // The column widths here must match those of the format string in the loop below, or
        // headings and figures drift apart.
        Console.WriteLine($"  {"screen",-22} {"game",7} {"anon",7} {"file",7} {"VmHWM",7} {"ffmpeg",7} {"n",3} {"s",5}  ads shown");
        foreach (var s in r.Stretches)
            Console.WriteLine(string.Format(c, "  {0,-22} {1,7} {2,7} {3,7} {4,7} {5,7} {6,3} {7,5:0.0}  {8}", s.Label, Mib(s.GameKib), Mib(s.AnonKib), Mib(s.FileKib),
                Mib(s.HwmKib), Mib(s.FfmpegKib), s.FfmpegMost, s.Seconds, string.Join(" ", s.Ads)));
        Console.WriteLine("  game: VmRSS of the game's process (anon: anonymous, file: file-backed and shared); VmHWM: its high-water mark so far;"
            + " ffmpeg: its processes together (n at most at once)");
        Console.WriteLine(string.Format(c, "  peak of the game's process: VmHWM {0} MiB (sampled {1}); ffmpeg's processes together at most {2} MiB",
            Mib(r.PeakKib), Mib(r.SampledPeakKib), Mib(r.FfmpegPeakKib)));
        foreach (var (label, rollup, maps) in r.Breakdowns)
        {
            // File-backed is what remains of Rss without the anonymous part: 210 and 130 MiB leave
            // 80. A rollup that could not be read prints as zeros.
            Console.WriteLine(string.Format(c, "  at \"{0}\", {1:0} s in: Rss {2}, Pss {3}, anonymous {4}, file-backed {5} MiB", label, BreakdownAfterSeconds,
                Mib(rollup.GetValueOrDefault("Rss")), Mib(rollup.GetValueOrDefault("Pss")), Mib(rollup.GetValueOrDefault("Anonymous")),
                Mib(rollup.GetValueOrDefault("Rss") - rollup.GetValueOrDefault("Anonymous"))));
            // Largest first, leaving out categories below 512 KiB, so the rows can add up to less
            // than the Rss above.
            foreach (var (what, kib) in maps.OrderByDescending(m => m.Value).Where(m => m.Value >= 512))
                Console.WriteLine(string.Format(c, "    {0,8} MiB  {1}", Mib(kib), what));
        }
        if (r.HeapBytes is { } heap)
            Console.WriteLine(string.Format(c, "  managed heap after a full collection at quit (home): {0:0.0} MiB", heap / 1048576.0));
    }

    /// <summary>
    /// 1536 KiB gives "1.5", with a point whatever the machine's locale.
    /// </summary>
    private static string Mib(long kib) => (kib / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static string FindGame()
    {
        // Looks in each folder above the bench's output for the ordinary Release build, so the
        // bench can be started from anywhere. If none is found, the relative path below is what
        // Main reports as missing.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "App", "bin", "Release", "net10.0", "MurmurManor.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return "src/App/bin/Release/net10.0/MurmurManor.dll";
    }
}
