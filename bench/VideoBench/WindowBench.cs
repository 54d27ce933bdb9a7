using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Video;
using Raylib_cs;

namespace MurmurManor.WindowBench;

/// <summary>
/// What the video and call benchmarks share: a world drawn in a window and stepped on the real clock at 60 Hz,
/// the CPU of the decode paths (this process without Mesa's raster threads, plus the ffmpeg children it reaped,
/// less what the window costs showing still pictures), the reference commands, and medians.
/// </summary>
internal static class Bench
{
    /// <summary>The decode flags of the player's picture process, so the reference decodes the same way.</summary>
    public static readonly string[] DecodeFlags = ["-threads", "1"];

    /// <summary>Print each thread's CPU (raster threads left out) for the still-picture stretch and for every run.</summary>
    public static bool ThreadBreakdown { get; set; }

    /// <summary>Steps <paramref name="world"/> for <paramref name="seconds"/> or until <paramref name="done"/>; returns the time it ran and the worst gap between frames (ms).</summary>
    public static (double Seconds, double WorstGapMs) Loop(World world, double seconds, Func<bool> done, Action<double>? afterFrame = null)
    {
        var sw = Stopwatch.StartNew();
        var last = 0.0;
        var worst = 0.0;
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            var now = sw.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            world.Step(now - last);
            Raylib.EndDrawing();
            afterFrame?.Invoke(now);
            worst = Math.Max(worst, (now - last) * 1000);
            last = now;
            var wait = (Math.Floor(sw.Elapsed.TotalSeconds * 60) + 1) / 60 - sw.Elapsed.TotalSeconds;
            #pragma warning disable RS0030 // paces the bench loop at 60 Hz like a window's vsync would, so waiting burns no CPU
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            #pragma warning restore RS0030
        }
        return (sw.Elapsed.TotalSeconds, worst);
    }

    /// <summary>CPU seconds a second of the window costs as it stands (still pictures): taken off the path's figure.</summary>
    public static double IdleCpuPerSecond(World world, double seconds)
    {
        Loop(world, 1, () => false); // warm-up: shaders, JIT
        var start = CpuMark.Now();
        var threads = Cpu.Threads();
        var ran = Loop(world, seconds, () => false).Seconds;
        if (ThreadBreakdown) PrintThreads("still pictures, per second", threads, Cpu.Threads(), ran);
        return start.OwnSince() / ran;
    }

    /// <summary>Each thread's CPU between two readings, over <paramref name="per"/> seconds, the busiest first.</summary>
    public static void PrintThreads(string heading, Dictionary<int, (string Name, double Seconds)> before,
        Dictionary<int, (string Name, double Seconds)> after, double per = 1)
    {
        Console.WriteLine($"  threads, {heading}:");
        var rows = after.Select(t => (t.Key, t.Value.Name, Cpu: t.Value.Seconds - (before.TryGetValue(t.Key, out var b) ? b.Seconds : 0)))
            .Where(t => t.Cpu >= 0.005 * per).OrderByDescending(t => t.Cpu);
        foreach (var (id, name, cpu) in rows) Console.WriteLine($"    {name} ({id}): {cpu / per:F3} s");
    }

    /// <summary>Closes the UI, the world and the window, then heads the summary.</summary>
    public static void Close(IDisposable ui, World world, string heading)
    {
        ui.Dispose();
        world.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine();
        Console.WriteLine(heading);
    }

    /// <summary>
    /// The median CPU seconds of three runs of the commands one after the other: a decode of a few seconds on its own
    /// moves by a third from one run to the next here, more than the path it is compared with.
    /// </summary>
    public static double ReferenceCpu(params string[][] commands) => Median([ChildCpu(commands), ChildCpu(commands), ChildCpu(commands)]);

    /// <summary>CPU seconds of the commands, run one after the other.</summary>
    public static double ChildCpu(params string[][] commands)
    {
        var c0 = Cpu.Children();
        foreach (var c in commands) Run(c[0], c[1..]);
        return Cpu.Children() - c0;
    }

    /// <summary>ffmpeg decoding <paramref name="input"/> arguments to nothing, quietly.</summary>
    public static string[] FfmpegNull(IEnumerable<string> flags, params string[] input)
        => ["ffmpeg", "-nostdin", "-hide_banner", "-loglevel", "error", .. flags, .. input, "-f", "null", "-"];

    public static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed");
    }

    public static bool HasDisplay(string readme)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not (null or "")) return true;
        Console.Error.WriteLine($"No DISPLAY: run under Xvfb (see {readme}).");
        return false;
    }

    public static double Median(IEnumerable<double> v)
    {
        var sorted = v.OrderBy(x => x).ToList();
        // An even count has two middles: the upper one alone read two runs as their worse one.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>One summary line: the label, the median with its unit, then every run's figure and a note.</summary>
    public static void Report(string label, IReadOnlyCollection<double> v, string format, string unit, string note)
        => Console.WriteLine($"{label + ":",-32}{Median(v).ToString(format, CultureInfo.InvariantCulture)}{unit}  ({List(v, format)}{(note.Length > 0 ? "; " + note : "")})");

    public static string List(IEnumerable<double> v, string format) => string.Join(", ", v.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));
}

/// <summary>One play of a file through a fresh player into <paramref name="target"/>: when its first frame came, and the CPU it took.</summary>
internal sealed class PlayerRun
{
    private readonly Stopwatch _clock = new();
    private CpuMark _mark;
    private Dictionary<int, (string Name, double Seconds)> _threads = new();

    public PlayerRun(MurmurManor.Engine.Core.Transform? parent, string file, RenderTexture target, bool withSound)
    {
        Player = (parent == null ? new SceneObject("Player") : new SceneObject("Player", parent)).AddComponent<VideoPlayer>();
        if (withSound) Player.SceneObject.AddComponent<AudioSource>();
        Player.Url = file;
        Player.TargetTexture = target;
        Player.SendFrameReadyEvents = true;
        Player.FrameReady += (_, _) =>
        {
            if (FirstFrameMs < 0) FirstFrameMs = _clock.Elapsed.TotalMilliseconds;
        };
    }

    public VideoPlayer Player { get; }
    /// <summary>From <see cref="Start"/> (a play on an unprepared player) to its first frame; -1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>From here on CPU counts; plays unless told not to (the clock and the CPU still run).</summary>
    public void Start(bool play = true)
    {
        _mark = CpuMark.Now();
        if (Bench.ThreadBreakdown) _threads = Cpu.Threads();
        _clock.Start();
        if (play) Player.Play(); // prepares first
    }

    /// <summary>
    /// Stops and removes the player, which ends and reaps its ffmpeg processes so their CPU is counted; returns
    /// that CPU and ours since <see cref="Start"/>, less what the window costs for <paramref name="seconds"/>.
    /// </summary>
    public (double Ffmpeg, double Ours) Finish(double idlePerSecond, double seconds)
    {
        // Read before the stop: the reader threads end with the player.
        if (Bench.ThreadBreakdown) Bench.PrintThreads("this run", _threads, Cpu.Threads());
        Player.Stop();
        SceneObject.DestroyImmediate(Player.SceneObject);
        return (_mark.ChildrenSince(), _mark.OwnSince() - idlePerSecond * seconds);
    }
}

/// <summary>
/// The figures of every counted run; run 0 warms up (JIT, shaders) and is only printed. Each run brings its own
/// references, taken just before it: the machine's speed drifts over a minute, so a path is only compared with
/// a decode done in the same stretch of time, and the ratio is the median of those pairs.
/// </summary>
internal sealed class RunFigures
{
    public List<double> PathCpu { get; } = new();
    public List<double> FirstMs { get; } = new();
    public List<double> Late { get; } = new();
    public List<double> Same { get; } = new();
    public List<double> Default { get; } = new();

    /// <summary>Prints the run's line (<paramref name="more"/> at its end); true when its figures were kept.</summary>
    public bool Add(int run, (double Ffmpeg, double Ours) cpu, (double Same, double Default) reference, double firstMs, int late, string more)
    {
        var path = cpu.Ffmpeg + cpu.Ours;
        Console.WriteLine($"run {run}{(run == 0 ? " (warm-up)" : "")}: ffmpeg {cpu.Ffmpeg:F3} s + ours {cpu.Ours:F3} s CPU " +
            $"against {reference.Same:F3} s ({path / reference.Same:F2}x), first frame {firstMs:F0} ms, late {late}, {more}");
        if (run == 0) return false;
        PathCpu.Add(path);
        Same.Add(reference.Same);
        Default.Add(reference.Default);
        FirstMs.Add(firstMs);
        Late.Add(late);
        return true;
    }

    /// <summary>The two references, the path's CPU and its ratio to each, the first frame and the late frames.</summary>
    public void Report(string sameNote, string defaultNote, string pathNote)
    {
        Bench.Report("ffmpeg -f null CPU, same decode", Same, "F3", " s", sameNote);
        Bench.Report("ffmpeg -f null CPU, default", Default, "F3", " s", defaultNote);
        Bench.Report("decode path CPU", PathCpu, "F3", " s", pathNote);
        Bench.Report("CPU ratio, same decode", Ratios(Same), "F2", "x", "median of each run over its own reference; goal <= 1.5x");
        Bench.Report("CPU ratio, ffmpeg's default", Ratios(Default), "F2", "x", "for comparison");
        Bench.Report("prepare to first frame", FirstMs, "F0", " ms", "goal <= 200 ms");
        Bench.Report("late frames", Late, "F0", "", "goal 0");
    }

    private List<double> Ratios(List<double> reference) => PathCpu.Select((p, i) => p / reference[i]).ToList();
}

/// <summary>CPU times at a moment, to take the decode path's share of what came after.</summary>
internal readonly record struct CpuMark(double Own, double Children)
{
    public static CpuMark Now() => new(Cpu.Self() - Cpu.Gl(), Cpu.Children());

    /// <summary>This process without GL's raster threads since the mark.</summary>
    public double OwnSince() => Cpu.Self() - Cpu.Gl() - Own;

    /// <summary>Reaped children since the mark.</summary>
    public double ChildrenSince() => Cpu.Children() - Children;
}

[StructLayout(LayoutKind.Sequential)]
internal struct RUsage
{
    public long UserSec, UserUsec, SysSec, SysUsec;
    public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVCsw, NIvCsw;
}

internal static class Cpu
{
    /// <summary>User + system seconds of this process, all threads (GL's included).</summary>
    public static double Self() => Get(0);

    /// <summary>
    /// User + system seconds of Mesa's raster threads (software GL here): drawing, which the decode path
    /// does not count. They live as long as the window, so their times can be read at any moment.
    /// </summary>
    public static double Gl() => Threads(raster: true).Values.Sum(t => t.Seconds);

    /// <summary>User + system seconds of each live thread by id, with its name: Mesa's raster threads, or all the others.</summary>
    public static Dictionary<int, (string Name, double Seconds)> Threads(bool raster = false)
    {
        var map = new Dictionary<int, (string, double)>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
                if (name.StartsWith("llvmpipe", StringComparison.Ordinal) != raster) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                map[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] =
                    (name, (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
            }
            catch (IOException) { } // a thread that just ended
        }
        return map;
    }

    /// <summary>User + system seconds of every child process that has ended and been reaped.</summary>
    public static double Children() => Get(-1);

    private static double Get(int who)
    {
        getrusage(who, out var u);
        return u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);
}
