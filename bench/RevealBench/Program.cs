using System.Diagnostics;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using Raylib_cs;
using UiColor = MurmurManor.Engine.UI.Color;

// The illusion screen's reveal frame against the home screen's frame, both as the game builds them, in one window
// of the reference size (1080 × 1920, one canvas unit a pixel) with no frame cap. The reveal frame has the cover
// dissolving over the picture (its factor sweeps so every frame dissolves different cells) and the smoke kept
// alive; "full" stretches picture and cover over the whole 1080 × 1920 screen. Each reveal is timed with the
// effect shader and with its quad fallback. Frames take turns round by round; medians over rounds.
// Run: bench/RevealBench/run.sh [frames per round] [rounds]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 7;
const int Width = 1080, Height = 1920;

var settings = new Settings();
settings.Set("content.dir", ContentPaths.FindRoot());
var dir = Path.Combine(Path.GetTempPath(), "mm-revealbench-" + Guid.NewGuid().ToString("N"));
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "reveal bench");
Raylib.SetTargetFPS(0);
var world = new World(new WorldOptions { DataDir = dir, ManualClock = true, Settings = settings, EchoLogToStderr = false });
world.MakeCurrent();
var ui = UiSystem.Attach(world, window: true);

var homeRoot = Canvas.NewRoot("Home", 0);
HomeScreenScene.Build(homeRoot.Transform);
var revealRoot = Canvas.NewRoot("Reveal", 0);
var screen = IllusionGameScene.Build(revealRoot.Transform);
var fullRoot = Canvas.NewRoot("Full", 0);
var full = IllusionGameScene.Build(fullRoot.Transform);
foreach (var s in new[] { screen, full }) RevealState(s);
// Picture, cover and smoke over the whole screen.
foreach (var part in new[] { "QuestionImg", "TransitionCover", "SmokeFx" })
{
    var rect = full.Background!.Transform.Find("TopArea/QuestionArea/" + part)!.GetComponent<LayoutRect>()!;
    rect.Transform.SetParent(fullRoot.Transform);
    rect.StretchFull();
}
full.transitionCover!.CellSize = Width / 20f;
var smokeFull = full._smokeFxObj!.GetComponent<ParticleEffect>()!;
smokeFull.EmitArea = new Vector2(Width * 0.42f, Height * 0.42f);

var roots = new[] { homeRoot, revealRoot, fullRoot };
var step = 0;
void Show(SceneObject root)
{
    foreach (var o in roots) o.SetActive(ReferenceEquals(o, root));
}
Action Frame(SceneObject root, ScreenGuessIllusion? reveal, bool shaders) => () =>
{
    Show(root);
    ui.Renderer!.UseShaders = shaders;
    if (reveal != null)
    {
        // Sweeps 0.1 → 0.9 and back, so each frame dissolves other cells.
        step++;
        var phase = step % 120 / 60f;
        reveal.transitionCover!.Factor = 0.1f + 0.8f * (phase <= 1 ? phase : 2 - phase);
        var fx = reveal._smokeFxObj!.GetComponent<ParticleEffect>()!;
        if (fx.AliveCount < 40) fx.Burst(80);
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    world.Step(1 / 60.0);
    Raylib.EndDrawing();
};
var cases = new (string Name, Action Frame)[]
{
    ("home", Frame(homeRoot, null, true)),
    ("reveal, shader", Frame(revealRoot, screen, true)),
    ("reveal, quad fallback", Frame(revealRoot, screen, false)),
    ("full screen, shader", Frame(fullRoot, full, true)),
    ("full screen, quad fallback", Frame(fullRoot, full, false)),
};

// Warm up every case (textures, glyph atlases, shaders, JIT tiers) before anything counts.
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < 4)
    foreach (var c in cases)
        for (var i = 0; i < 5; i++) c.Frame();

var samples = cases.Select(_ => new List<Sample>()).ToArray();
for (var round = 0; round < rounds; round++)
    for (var k = 0; k < cases.Length; k++)
        samples[k].Add(Measure(cases[k].Frame, frames));

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

Console.WriteLine($"window {Width} x {Height}, {frames} frames a round, {rounds} rounds, taking turns; medians over rounds");
ui.Renderer!.UseShaders = true;
Console.WriteLine($"shaders: {(ui.Renderer.Shaders != null ? "built" : "unavailable (both reveal rows are the quad path)")}");
var home = samples[0];
for (var k = 0; k < cases.Length; k++)
{
    var s = samples[k];
    var ratio = k == 0 ? 1.0 : Median(s.Zip(home, (a, b) => a.Cpu / b.Cpu));
    var bytes = s.Sum(x => x.Alloc) / (double)(frames * rounds);
    Console.WriteLine($"{cases[k].Name,-28} cpu {Median(s.Select(x => x.Cpu)):F3} ms/frame (main thread {Median(s.Select(x => x.MainCpu)):F3}), "
        + $"wall {Median(s.Select(x => x.Wall)):F3} ms/frame, cpu / home {ratio:F3}x{(k == 0 ? "" : " (goal <= 1.5x)")}, {bytes:F1} bytes/frame (goal 0)");
}
ui.Dispose();
world.Dispose();
Raylib.CloseWindow();
try { Directory.Delete(dir, true); } catch (IOException) { }

// The screen as the reveal leaves it: the question's picture and cards set, the caption up, smoke over the cover.
static void RevealState(ScreenGuessIllusion s)
{
    // The navigator finds the parts at start-up; here the bench does.
    s.LoadComponents();
    s.questionImg!.Sprite = "illusion/illusion_00.jpg";
    string[] cast = ["delve", "fennick", "lanternparade", "sorrel", "pip", "ostrom", "barron", "velin"];
    for (var i = 0; i < s.guessItemList!.Count; i++) s.guessItemList[i].iconAnswer!.Sprite = $"characters/{cast[i]}/card.png";
    s.txtChooseAnswer!.SceneObject.SetActive(true);
    s.countdownBar!.FillAmount = 1f;
    s.countdownBar.Color = new UiColor(0.44f, 0.79f, 0.28f, 1f);
    s.transitionCover!.SceneObject.SetActive(true);
    s._smokeFxObj!.SetActive(true);
}

static Sample Measure(Action frame, int count)
{
    for (var i = 0; i < 10; i++) frame();
    var proc = Process.GetCurrentProcess();
    var cpu0 = proc.TotalProcessorTime;
    var main0 = ThreadCpu.Now();
    var sw = Stopwatch.StartNew();
    var alloc0 = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < count; i++) frame();
    var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    sw.Stop();
    var main = ThreadCpu.Now() - main0;
    proc.Refresh();
    var cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
    return new Sample(sw.Elapsed.TotalMilliseconds / count, cpu / count, main / count, alloc);
}

/// <summary>One round of one case: wall and process CPU per frame, the frame thread's own CPU per frame, bytes allocated.</summary>
internal readonly record struct Sample(double Wall, double Cpu, double MainCpu, long Alloc);

/// <summary>CPU time of the calling thread (the frame loop; the GL driver's helper threads are not in it).</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>Milliseconds.</summary>
    public static double Now() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
}
