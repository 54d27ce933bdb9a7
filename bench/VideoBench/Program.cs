using System.Diagnostics;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Video;

// Decode cost of the video path against plain ffmpeg, time to the first frame, and late frames in real time.
var dir = Path.Combine(Path.GetTempPath(), "murmur-videobench");
Directory.CreateDirectory(dir);
var file = Path.Combine(dir, "portrait-720x1280-30fps-10s.mp4");
if (!File.Exists(file))
    Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=size=720x1280:rate=30:duration=10",
        "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "medium", file);

// Reference: ffmpeg decoding to nothing.
var refCpu = new List<double>();
for (var i = 0; i < 3; i++)
{
    var c0 = ChildCpu();
    Run("ffmpeg", "-nostdin", "-hide_banner", "-loglevel", "error", "-i", file, "-f", "null", "-");
    refCpu.Add(ChildCpu() - c0);
}

// Our path: player -> ffmpeg scaling to 360 x 640 RGBA -> pipe -> reader -> texture writes, headless steps.
var pathCpu = new List<double>();
var firstFrameMs = new List<double>();
for (var i = 0; i < 3; i++)
{
    using var world = NewWorld(manual: true);
    var player = NewPlayer(world, file);
    var child0 = ChildCpu();
    var own0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    var sw = Stopwatch.StartNew();
    player.Prepare();
    world.Background.WaitPending(TimeSpan.FromSeconds(10));
    firstFrameMs.Add(sw.Elapsed.TotalMilliseconds);
    var ended = false;
    player.LoopPointReached += _ => ended = true;
    world.Step(1 / 60.0);
    player.Play();
    for (var f = 0; f < 60 * 12 && !ended; f++)
    {
        world.Background.WaitPending(TimeSpan.FromSeconds(10));
        world.Step(1 / 60.0);
    }
    player.Stop();
    var own = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - own0;
    var child = ChildCpu() - child0;
    pathCpu.Add(own + child);
    Console.WriteLine($"run {i}: ended={ended} ffmpeg {child:F3} s + ours {own:F3} s, dropped {player.DroppedFrames}");
}

// Real-time playback on the real clock at 60 Hz: how many frames come too late to show.
int dropped;
{
    using var world = NewWorld(manual: false);
    var player = NewPlayer(world, file);
    var ended = false;
    player.LoopPointReached += _ => ended = true;
    player.Play();
    var sw = Stopwatch.StartNew();
    var last = 0.0;
    while (!ended && sw.Elapsed.TotalSeconds < 20)
    {
        var now = sw.Elapsed.TotalSeconds;
        world.Step(now - last);
        last = now;
        var next = (Math.Floor(now * 60) + 1) / 60;
        var wait = next - sw.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
    dropped = player.DroppedFrames;
    Console.WriteLine($"real-time: ended={ended} after {sw.Elapsed.TotalSeconds:F2} s, shown up to frame {player.Frame}");
}

var refMed = Median(refCpu);
var pathMed = Median(pathCpu);
Console.WriteLine($"ffmpeg -f null CPU: {refMed:F3} s (median of {string.Join(", ", refCpu.Select(c => c.ToString("F3")))})");
Console.WriteLine($"decode path CPU:    {pathMed:F3} s (median of {string.Join(", ", pathCpu.Select(c => c.ToString("F3")))})");
Console.WriteLine($"ratio: {pathMed / refMed:F2}x (goal <= 1.5x)");
Console.WriteLine($"Prepare() to first frame: {Median(firstFrameMs):F0} ms median ({string.Join(", ", firstFrameMs.Select(m => m.ToString("F0")))}) (goal <= 200 ms)");
Console.WriteLine($"late frames dropped in real-time playback: {dropped} of 300");

static World NewWorld(bool manual)
{
    var w = new World(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "murmur-videobench", "data"), ManualClock = manual, EchoLogToStderr = true });
    w.MakeCurrent();
    return w;
}

static VideoPlayer NewPlayer(World world, string file)
{
    var obj = new SceneObject("Video");
    var p = obj.AddComponent<VideoPlayer>();
    p.Url = file;
    p.TargetTexture = new RenderTexture(360, 640);
    return p;
}

static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

static void Run(string program, params string[] args)
{
    var info = new ProcessStartInfo(program) { UseShellExecute = false };
    foreach (var a in args) info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed");
}

// CPU seconds of every child process that has exited and been reaped.
static double ChildCpu()
{
    Native.getrusage(-1, out var u); // RUSAGE_CHILDREN
    return u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6;
}

[StructLayout(LayoutKind.Sequential)]
internal struct RUsage
{
    public long UserSec, UserUsec, SysSec, SysUsec;
    public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVCsw, NIvCsw;
}

internal static class Native
{
    [DllImport("libc", SetLastError = true)]
    public static extern int getrusage(int who, out RUsage usage);
}
