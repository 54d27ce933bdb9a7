using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Camera;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using MurmurManor.Engine.Video;
using Raylib_cs;

// One call frame in a window: a 720 × 1280 video full screen (cropped to the window's shape), the test-pattern
// camera at 30 fps in its small window, and the call timer, for 15 s on the real clock at 60 Hz. The decode paths'
// CPU is compared with `ffmpeg -f null` of the same two inputs (the file, and the same pattern made by ffmpeg).
// Needs a display: see README.md. Arguments: [--runs N] [--seconds S] [--without video|camera|timer|fit,...]
var runs = 3;
var callSeconds = 15.0;
var without = new HashSet<string>();
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": callSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--without": without.UnionWith(args[i + 1].Split(',')); break;
    }
}
var dir = Path.Combine(Path.GetTempPath(), "murmur-callbench");
Directory.CreateDirectory(dir);
var seconds = (int)Math.Ceiling(callSeconds) + 2;
var file = Path.Combine(dir, $"call-720x1280-30fps-{seconds}s.mp4");
if (!File.Exists(file))
    Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=size=720x1280:rate=30:duration={seconds}",
        "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", file);
if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
{
    Console.Error.WriteLine("No DISPLAY: run under Xvfb (see bench/CallBench/README.md).");
    return 2;
}

// Reference: ffmpeg decoding the call's two inputs to nothing, for as long as the call lasts.
var refCpu = new List<double>();
var span = callSeconds.ToString(CultureInfo.InvariantCulture);
for (var i = 0; i < runs; i++)
{
    var c0 = Cpu.Children();
    Run("ffmpeg", "-nostdin", "-hide_banner", "-loglevel", "error", "-t", span, "-i", file, "-f", "null", "-");
    Run("ffmpeg", "-nostdin", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc=size=640x480:rate=30:duration={span}", "-f", "null", "-");
    refCpu.Add(Cpu.Children() - c0);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "call bench");
Raylib.SetTargetFPS(0); // paced below by sleeping, so waiting burns no CPU
var settings = new Settings();
settings.Set("camera.virtual", "true");
var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = false, EchoLogToStderr = true, Settings = settings });
world.MakeCurrent();
var ui = UiSystem.Attach(world, window: true);
var canvas = new SceneObject("Canvas");
canvas.AddComponent<Canvas>();
canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
canvas.AddComponent<LayoutRect>().StretchFull();

var screen = new SceneObject("Video", canvas.Transform);
screen.AddComponent<LayoutRect>().StretchFull();
var picture = screen.AddComponent<RawImage>();
screen.AddComponent<CoverFit>().target = picture;
if (without.Contains("fit")) foreach (var f in new[] { screen }) SceneObject.DestroyImmediate(f.GetComponent<CoverFit>());

var window = LayoutRect.NewBox("CameraPreview", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(300, 520), new Vector2(270, 360));
var camImage = window.AddComponent<RawImage>();
window.Transform.LocalScale = new Vector3(1, -1, 1);
var camFit = window.AddComponent<CoverFit>();
camFit.target = camImage;
camFit.flipY = true;
if (without.Contains("fit")) SceneObject.DestroyImmediate(camFit);

// The call screen's own timer, ticking as in a call.
var timerBox = LayoutRect.NewBox("Timer", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(400, 90));
var label = timerBox.AddComponent<TextLabel>();
label.FontSize = 56;
var call = new SceneObject("Call", canvas.Transform).AddComponent<ScreenVideoCall>();
call.timer = label;
call.isCalling = !without.Contains("timer");

// The same window with still textures in both pictures: what drawing costs without the decode paths.
var still = new RenderTexture(720, 1280);
Array.Fill(still.Pixels, (byte)128);
var stillCam = new RenderTexture(640, 480);
Array.Fill(stillCam.Pixels, (byte)200);
picture.Texture = still;
camImage.Texture = stillCam;
Loop(1, () => false); // warm-up: shaders, JIT
var s00 = Cpu.Self() - Cpu.Gl();
var idleSeconds = Loop(5, () => false);
var idle = (Cpu.Self() - Cpu.Gl() - s00) / idleSeconds;

var pathCpu = new List<double>();
var firstMs = new List<double>();
var late = new List<int>();
var perFrame = new List<double>();
var camFrames = new List<long>();
for (var i = 0; i <= runs; i++) // run 0 warms up and is not counted
{
    var player = new SceneObject("Player", canvas.Transform).AddComponent<VideoPlayer>();
    player.SceneObject.AddComponent<MurmurManor.Engine.Audio.AudioSource>();
    player.Url = file;
    player.TargetTexture = new RenderTexture(720, 1280);
    player.SendFrameReadyEvents = true;
    picture.Texture = player.TargetTexture;
    var feed = new CameraFeed(CameraFeed.VirtualCameraName);
    long camCount = 0;
    var first = -1.0;
    var sw = new Stopwatch();
    player.FrameReady += (_, _) =>
    {
        if (first < 0) first = sw.Elapsed.TotalMilliseconds;
    };
    var s0 = Cpu.Self() - Cpu.Gl();
    var c0 = Cpu.Children();
    sw.Start();
    if (!without.Contains("video")) player.Play(); // prepares first
    if (!without.Contains("camera")) feed.Start();
    camImage.Texture = feed.Texture;
    // Steady state from 2 s in: allocation on the frame thread is counted over the rest of the call.
    long bytes0 = 0;
    var frames0 = 0;
    var frames = 0;
    var ran = LoopTimed(callSeconds, () => false, now =>
    {
        frames++;
        if (feed.DidUpdateThisFrame) camCount++;
        if (bytes0 == 0 && now >= 2)
        {
            bytes0 = GC.GetAllocatedBytesForCurrentThread();
            frames0 = frames;
        }
    });
    var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    var steadyFrames = frames - frames0;
    var dropped = player.DroppedFrames;
    feed.Stop();
    player.Stop(); // ends and reaps the ffmpeg processes, so their CPU is counted
    SceneObject.DestroyImmediate(player.SceneObject);
    var self = Cpu.Self() - Cpu.Gl() - s0 - idle * ran;
    var children = Cpu.Children() - c0;
    Console.WriteLine($"run {i}{(i == 0 ? " (warm-up)" : "")}: {ran:F2} s, timer {label.Text}, camera pictures {camCount}, ffmpeg {children:F3} s + ours {self:F3} s CPU, " +
        $"first frame {first:F0} ms, late {dropped}, {allocated / (double)Math.Max(1, steadyFrames):F1} bytes/frame over {steadyFrames} frames");
    if (i == 0) continue;
    pathCpu.Add(self + children);
    firstMs.Add(first);
    late.Add(dropped);
    perFrame.Add(allocated / (double)Math.Max(1, steadyFrames));
    camFrames.Add(camCount);
}

ui.Dispose();
world.Dispose();
Raylib.CloseWindow();

var refMed = Median(refCpu);
var pathMed = Median(pathCpu);
Console.WriteLine();
Console.WriteLine($"a {callSeconds:F0} s call, 720x1280 video full screen in a 540x960 window, camera window 30 fps, timer; {runs} runs, medians");
Console.WriteLine($"ffmpeg -f null CPU, both inputs: {refMed:F3} s  ({List(refCpu, "F3")})");
Console.WriteLine($"decode paths CPU:                {pathMed:F3} s  ({List(pathCpu, "F3")}; the window with still pictures taken off, GL's raster threads left out)");
Console.WriteLine($"CPU ratio:                       {pathMed / refMed:F2}x  (goal <= 1.5x)");
Console.WriteLine($"prepare to first video frame:    {Median(firstMs):F0} ms  ({List(firstMs, "F0")}; goal <= 200 ms)");
Console.WriteLine($"late frames over the call:       {Median(late.Select(x => (double)x).ToList()):F0}  ({string.Join(", ", late)}; goal 0)");
Console.WriteLine($"frame thread bytes per frame:    {Median(perFrame):F1}  ({List(perFrame, "F1")}; steady state from 2 s; goal 0)");
Console.WriteLine($"camera pictures shown:           {Median(camFrames.Select(x => (double)x).ToList()):F0}  ({string.Join(", ", camFrames)}; 30 a second expected)");
return 0;

double Loop(double s, Func<bool> done) => LoopTimed(s, done, null);

// Steps the world at 60 Hz on the real clock for `s` seconds, or until `done`; returns the time it ran.
double LoopTimed(double s, Func<bool> done, Action<double>? perFrame)
{
    var sw = Stopwatch.StartNew();
    var last = 0.0;
    while (!done() && sw.Elapsed.TotalSeconds < s)
    {
        var now = sw.Elapsed.TotalSeconds;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.Step(now - last);
        Raylib.EndDrawing();
        perFrame?.Invoke(now);
        last = now;
        var wait = (Math.Floor(sw.Elapsed.TotalSeconds * 60) + 1) / 60 - sw.Elapsed.TotalSeconds;
        #pragma warning disable RS0030 // the bench paces its own loop at 60 Hz between frames
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        #pragma warning restore RS0030
    }
    return sw.Elapsed.TotalSeconds;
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

    /// <summary>User + system seconds of Mesa's raster threads (software GL here): drawing, not decoding.</summary>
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
