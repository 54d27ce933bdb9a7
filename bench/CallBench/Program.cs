using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MurmurManor.Engine.Camera;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using MurmurManor.Engine.Video;
using MurmurManor.WindowBench;
using Raylib_cs;

// One call frame in a window: a 720 × 1280 video full screen (cropped to the window's shape), the test-pattern
// camera at 30 fps in its small window, and the call timer, for 15 s on the real clock at 60 Hz. The decode paths'
// CPU is compared with `ffmpeg -f null` of the same two inputs (the file, and the same pattern made by ffmpeg).
// Needs a display: see README.md. Arguments: [--runs N] [--seconds S] [--without video|camera|timer|fit,...] [--alloc-log on] [--threads on]
var runs = 3;
var callSeconds = 15.0;
var without = new HashSet<string>();
var allocLog = false;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": callSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--without": without.UnionWith(args[i + 1].Split(',')); break;
        case "--alloc-log": allocLog = args[i + 1] == "on"; break;
        case "--threads": Bench.ThreadBreakdown = args[i + 1] == "on"; break;
    }
}
var dir = Path.Combine(Path.GetTempPath(), "murmur-callbench");
Directory.CreateDirectory(dir);
var seconds = (int)Math.Ceiling(callSeconds) + 2;
var file = Path.Combine(dir, $"call-720x1280-30fps-{seconds}s.mp4");
if (!File.Exists(file))
    Bench.Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=size=720x1280:rate=30:duration={seconds}",
        "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", file);
if (!Bench.HasDisplay("bench/CallBench/README.md")) return 2;

// The references: ffmpeg decoding the call's two inputs to nothing for as long as the call lasts, the file with
// the player's decode flags (one thread), then with ffmpeg's default threads. Each run takes its own just before it.
var span = callSeconds.ToString(CultureInfo.InvariantCulture);
string[] pattern = ["-f", "lavfi", "-i", $"testsrc=size=640x480:rate=30:duration={span}"];
(double Same, double Default) References() => // each the median of three
    (Bench.ReferenceCpu(Bench.FfmpegNull(Bench.DecodeFlags, "-t", span, "-i", file), Bench.FfmpegNull([], pattern)),
     Bench.ReferenceCpu(Bench.FfmpegNull([], "-t", span, "-i", file), Bench.FfmpegNull([], pattern)));

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "call bench");
Raylib.SetTargetFPS(0); // paced by the loop, so waiting burns no CPU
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

var figures = new RunFigures();
var perFrame = new List<double>();
var camFrames = new List<double>();
for (var i = 0; i <= runs; i++) // run 0 warms up and is not counted
{
    var reference = References();
    picture.Texture = still;
    camImage.Texture = stillCam;
    var idle = Bench.IdleCpuPerSecond(world, 5);
    var run = new PlayerRun(canvas.Transform, file, new RenderTexture(720, 1280), withSound: true);
    var player = run.Player;
    // As the call screen's video manager asks: no more pixels than the screen shows, nor than the file has.
    player.KeepSourceShape = true;
    (player.OutputWidth, player.OutputHeight) = CoverFit.PixelSize(screen.GetComponent<LayoutRect>()!);
    picture.Texture = player.TargetTexture;
    var feed = new CameraFeed(CameraFeed.VirtualCameraName);
    long camCount = 0;
    run.Start(play: !without.Contains("video"));
    if (!without.Contains("camera")) feed.Start();
    camImage.Texture = feed.Texture;
    // Steady state from 2 s in: allocation on the frame thread is counted over the rest of the call.
    long bytes0 = 0;
    var frames0 = 0;
    var frames = 0;
    // With --alloc-log on, the frames that allocated and how much, kept in place and printed after the call.
    var allocAt = new (double At, long Bytes)[allocLog ? 256 : 0];
    var allocCount = 0;
    long lastBytes = 0;
    var ran = Bench.Loop(world, callSeconds, () => false, now =>
    {
        frames++;
        if (allocLog)
        {
            var b = GC.GetAllocatedBytesForCurrentThread();
            if (bytes0 != 0 && b > lastBytes && allocCount < allocAt.Length) allocAt[allocCount++] = (now, b - lastBytes);
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        if (feed.DidUpdateThisFrame) camCount++;
        if (bytes0 == 0 && now >= 2)
        {
            bytes0 = GC.GetAllocatedBytesForCurrentThread();
            frames0 = frames;
        }
    }).Seconds;
    var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    for (var k = 0; k < allocCount; k++) Console.WriteLine($"  allocated {allocAt[k].Bytes} bytes in the frame at {allocAt[k].At:F3} s");
    var steadyFrames = frames - frames0;
    var dropped = player.DroppedFrames;
    feed.Stop();
    var cpu = run.Finish(idle, ran);
    var bytesPerFrame = allocated / (double)Math.Max(1, steadyFrames);
    if (!figures.Add(i, cpu, reference, run.FirstFrameMs, dropped,
            $"{ran:F2} s, timer {label.Text}, camera pictures {camCount}, {bytesPerFrame:F1} bytes/frame over {steadyFrames} frames")) continue;
    perFrame.Add(bytesPerFrame);
    camFrames.Add(camCount);
}

Bench.Close(ui, world, $"a {callSeconds:F0} s call, 720x1280 video full screen in a 540x960 window, camera window 30 fps, timer; {runs} runs, medians");
figures.Report("both inputs, the file with the path's -threads 1", "both inputs, ffmpeg's own thread count",
    "both paths; the window with still pictures taken off, GL's raster threads left out");
Bench.Report("frame thread bytes per frame", perFrame, "F1", "", "steady state from 2 s; goal 0");
Bench.Report("camera pictures shown", camFrames, "F0", "", "30 a second expected");
return 0;
