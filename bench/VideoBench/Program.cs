using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using MurmurManor.Engine.Video;
using Raylib_cs;

// The video path in a window: a 720 × 1280, 30 fps H.264 file played into the texture a full-screen RawImage
// shows, against plain `ffmpeg -f null` on the same file. Needs a display: see README.md.
// Arguments: [--runs N] [--size WxH] [--file PATH]
var runs = 5;
var (outW, outH) = (540, 960);
string? file = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--size":
            var p = args[i + 1].Split('x');
            (outW, outH) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
            break;
        case "--file": file = args[i + 1]; break;
    }
}
var dir = Path.Combine(Path.GetTempPath(), "murmur-videobench");
Directory.CreateDirectory(dir);
if (file == null)
{
    file = Path.Combine(dir, "portrait-720x1280-30fps-10s.mp4");
    if (!File.Exists(file))
        Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=size=720x1280:rate=30:duration=10",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "medium", file);
}
if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
{
    Console.Error.WriteLine("No DISPLAY: run under Xvfb (see bench/VideoBench/README.md).");
    return 2;
}

// Reference: ffmpeg decoding the file to nothing, with its default threads.
var refCpu = new List<double>();
for (var i = 0; i < runs; i++)
{
    var c0 = Cpu.Children();
    Run("ffmpeg", "-nostdin", "-hide_banner", "-loglevel", "error", "-i", file, "-f", "null", "-");
    refCpu.Add(Cpu.Children() - c0);
}
// For a look at the floor: the same decode on the one thread the player's ffmpeg uses, to nothing.
var oneThread = new List<double>();
for (var i = 0; i < runs; i++)
{
    var c0 = Cpu.Children();
    Run("ffmpeg", "-nostdin", "-hide_banner", "-loglevel", "error", "-threads", "1", "-i", file, "-f", "null", "-");
    oneThread.Add(Cpu.Children() - c0);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "video bench");
Raylib.SetTargetFPS(0); // paced below by sleeping, so waiting burns no CPU
var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = false, EchoLogToStderr = true });
world.MakeCurrent();
var ui = UiSystem.Attach(world, window: true);
var canvas = new SceneObject("Canvas");
canvas.AddComponent<Canvas>();
canvas.AddComponent<CanvasScaler>();
var screen = new SceneObject("Screen", canvas.Transform);
screen.AddComponent<LayoutRect>().StretchFull();
var image = screen.AddComponent<RawImage>();

// The same window showing a still texture of the same size: what drawing costs without the video.
var still = new RenderTexture(outW, outH);
Array.Fill(still.Pixels, (byte)128);
image.Texture = still;
var clip = 10.0;
var idle = 0.0;
{
    Loop(1, () => false); // warm-up: shaders, JIT
    var s0 = Cpu.Self() - Cpu.Gl();
    var seconds = Loop(clip, () => false);
    idle = (Cpu.Self() - Cpu.Gl() - s0) / seconds;
}

var pathCpu = new List<double>();
var firstMs = new List<double>();
var late = new List<int>();
var worstGap = new List<double>();
for (var i = 0; i <= runs; i++) // run 0 warms up and is not counted
{
    var player = new SceneObject("Video").AddComponent<VideoPlayer>();
    player.Url = file;
    player.TargetTexture = new RenderTexture(outW, outH);
    player.SendFrameReadyEvents = true;
    image.Texture = player.TargetTexture;
    var ended = false;
    var first = -1.0;
    var sw = new Stopwatch();
    player.LoopPointReached += _ => ended = true;
    player.FrameReady += (_, _) =>
    {
        if (first < 0) first = sw.Elapsed.TotalMilliseconds;
    };
    var s0 = Cpu.Self() - Cpu.Gl();
    var c0 = Cpu.Children();
    sw.Start();
    player.Play(); // prepares first
    var (seconds, gap) = LoopTimed(30, () => ended);
    var dropped = player.DroppedFrames;
    var shownUpTo = player.Frame;
    EndPlayer(player);
    var self = Cpu.Self() - Cpu.Gl() - s0 - idle * seconds;
    var children = Cpu.Children() - c0;
    Console.WriteLine($"run {i}{(i == 0 ? " (warm-up)" : "")}: ended={ended} in {seconds:F2} s, shown up to frame {shownUpTo}, " +
        $"ffmpeg {children:F3} s + ours {self:F3} s CPU, first frame {first:F0} ms, late {dropped}, worst frame gap {gap:F1} ms");
    if (i == 0) continue;
    pathCpu.Add(self + children);
    firstMs.Add(first);
    late.Add(dropped);
    worstGap.Add(gap);
}

ui.Dispose();
world.Dispose();
Raylib.CloseWindow();

var refMed = Median(refCpu);
var pathMed = Median(pathCpu);
Console.WriteLine();
Console.WriteLine($"file {Path.GetFileName(file)}, shown at {outW}x{outH} in a 540x960 window, {runs} runs, medians");
Console.WriteLine($"ffmpeg -f null CPU:          {refMed:F3} s  ({List(refCpu, "F3")})");
Console.WriteLine($"  one decode thread:         {Median(oneThread):F3} s  ({List(oneThread, "F3")}; what the path's ffmpeg decodes with, before the pipe)");
Console.WriteLine($"decode path CPU:             {pathMed:F3} s  ({List(pathCpu, "F3")}; the window showing a still texture, {idle * clip:F3} s in 10 s, taken off; GL's raster threads left out)");
Console.WriteLine($"CPU ratio:                   {pathMed / refMed:F2}x  (goal <= 1.5x)");
Console.WriteLine($"late frames while playing:   {Median(late.Select(x => (double)x).ToList()):F0}  ({string.Join(", ", late)}; goal 0)");
Console.WriteLine($"prepare to first frame:      {Median(firstMs):F0} ms  ({List(firstMs, "F0")}; goal <= 200 ms)");
Console.WriteLine($"worst gap between frames:    {Median(worstGap):F1} ms  ({List(worstGap, "F1")})");
return 0;

// Steps the world at 60 Hz on the real clock for `seconds`, or until `done`; returns the time it ran.
double Loop(double seconds, Func<bool> done) => LoopTimed(seconds, done).Seconds;

(double Seconds, double WorstGap) LoopTimed(double seconds, Func<bool> done)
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
        worst = Math.Max(worst, (now - last) * 1000);
        last = now;
        var wait = (Math.Floor(sw.Elapsed.TotalSeconds * 60) + 1) / 60 - sw.Elapsed.TotalSeconds;
        #pragma warning disable RS0030 // paces the bench loop at 60 Hz like a window's vsync would
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        #pragma warning restore RS0030
    }
    return (sw.Elapsed.TotalSeconds, worst);
}

static void EndPlayer(VideoPlayer p)
{
    p.Stop(); // ends and reaps the ffmpeg processes, so their CPU is counted
    SceneObject.DestroyImmediate(p.SceneObject);
}

static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

static string List(List<double> v, string format) => string.Join(", ", v.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));

static void Run(string program, params string[] args)
{
    var info = new ProcessStartInfo(program) { UseShellExecute = false };
    foreach (var a in args) info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed");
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
    public static double Gl()
    {
        var total = 0.0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException) { } // a thread that just ended
        }
        return total;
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
