using System.Globalization;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using MurmurManor.Engine.Video;
using MurmurManor.WindowBench;
using Raylib_cs;

// The video path in a window: a 720 × 1280, 30 fps H.264 file played into the texture a full-screen RawImage
// shows, against `ffmpeg -f null` on the same file. Needs a display: see README.md.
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
        Bench.Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=size=720x1280:rate=30:duration=10",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "medium", file);
}
if (!Bench.HasDisplay("bench/VideoBench/README.md")) return 2;

// The references, taken just before each run: the decode the player's ffmpeg runs (one thread) to nothing, and
// ffmpeg with its default threads.
(double Same, double Default) References() => // each the median of three
    (Bench.ReferenceCpu(Bench.FfmpegNull(Bench.DecodeFlags, "-i", file)), Bench.ReferenceCpu(Bench.FfmpegNull([], "-i", file)));

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "video bench");
Raylib.SetTargetFPS(0); // paced by the loop, so waiting burns no CPU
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

var figures = new RunFigures();
var worstGap = new List<double>();
for (var i = 0; i <= runs; i++) // run 0 warms up and is not counted
{
    var reference = References();
    image.Texture = still;
    var idle = Bench.IdleCpuPerSecond(world, 5);
    var run = new PlayerRun(null, file, new RenderTexture(outW, outH), withSound: false);
    image.Texture = run.Player.TargetTexture;
    var ended = false;
    run.Player.LoopPointReached += _ => ended = true;
    run.Start();
    var (seconds, gap) = Bench.Loop(world, 30, () => ended);
    var dropped = run.Player.DroppedFrames;
    var shownUpTo = run.Player.Frame;
    var cpu = run.Finish(idle, seconds);
    if (figures.Add(i, cpu, reference, run.FirstFrameMs, dropped, $"ended={ended} in {seconds:F2} s, shown up to frame {shownUpTo}, worst frame gap {gap:F1} ms"))
        worstGap.Add(gap);
}

Bench.Close(ui, world, $"file {Path.GetFileName(file)}, shown at {outW}x{outH} in a 540x960 window, {runs} runs, medians");
figures.Report("the file with the path's -threads 1", "ffmpeg's own thread count",
    "the window showing a still texture, measured for 5 s before each run, taken off; GL's raster threads left out");
Bench.Report("worst gap between frames", worstGap, "F1", " ms", "");
return 0;
