using System.Diagnostics;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using Raylib_cs;
using UiColor = MurmurManor.Engine.UI.Color;
using UiImage = MurmurManor.Engine.UI.Image;

// Frame-time harness: a screen of 200 images, 50 text labels and 2 masks drawn by the engine, against a bare
// Raylib loop drawing the same quads and texts, in one 540 × 960 window with no frame cap.
// Run under a display (Xvfb): DISPLAY=:N dotnet run -c Release --project bench/UiBench [frames per round] [rounds]
// The two loops take turns, round by round, so drift in the machine's load falls on both; medians are reported.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 7;
const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
var dir = Path.Combine(Path.GetTempPath(), "mm-uibench");
var content = Path.Combine(dir, "content");
Directory.CreateDirectory(Path.Combine(content, "images"));
Directory.CreateDirectory(Path.Combine(content, "fonts"));
var sprite = Raylib.GenImageGradientLinear(64, 64, 45, Raylib_cs.Color.Red, Raylib_cs.Color.Blue);
Raylib.ExportImage(sprite, Path.Combine(content, "images", "tile.png"));
Raylib.UnloadImage(sprite);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "ui bench");
Raylib.SetTargetFPS(0);

// ---- bare loop ----
var tex = Raylib.LoadTexture(Path.Combine(content, "images", "tile.png"));
var font = Raylib.LoadFontEx(FontPath, 20, null!, 0);
// Raylib samples the nearest texel by default; the engine smooths sprites (they are drawn scaled) and copies glyphs
// texel for texel. UIBENCH_SAME_FILTER=1 gives the bare loop's tile the engine's smoothing, to see the rest apart.
var sameFilter = Environment.GetEnvironmentVariable("UIBENCH_SAME_FILTER") == "1";
if (sameFilter) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
var labels = Enumerable.Range(0, 50).Select(i => $"Label number {i}").ToArray();
void Bare()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    for (var i = 0; i < 200; i++)
    {
        var x = i % 10 * 54;
        var y = i / 10 * 48;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(x, y, 50, 44), Vector2.Zero, 0, Raylib_cs.Color.White);
    }
    for (var i = 0; i < 50; i++) Raylib.DrawTextEx(font, labels[i], new Vector2(i % 2 * 270 + 5, i / 2 * 38), 20, 0, Raylib_cs.Color.White);
    Raylib.EndDrawing();
}

// ---- engine ----
var settings = new Settings();
settings.Set("content.dir", content);
settings.Set("ui.font_fallback", FontPath);
var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings });
world.MakeCurrent();
var ui = UiSystem.Attach(world, window: true);
var canvas = new SceneObject("Canvas");
canvas.AddComponent<Canvas>();
canvas.AddComponent<CanvasScaler>();
// Two masked halves of the screen, each holding 100 images and 25 labels (canvas units = 2 × pixels).
for (var half = 0; half < 2; half++)
{
    var panel = Rect(canvas.Transform, "Panel" + half, new Vector2(0, half == 0 ? 480 : -480), new Vector2(1080, 960));
    panel.AddComponent<Mask>();
    for (var i = 0; i < 100; i++)
    {
        var k = half * 100 + i;
        var img = Rect(panel.Transform, "I" + k, new Vector2(-540 + 50 + k % 10 * 108, 430 - i / 10 * 96), new Vector2(100, 88));
        img.AddComponent<UiImage>().Sprite = "images/tile.png";
    }
    for (var i = 0; i < 25; i++)
    {
        var t = Rect(panel.Transform, "T" + i, new Vector2(-270 + i % 2 * 540, 440 - i / 2 * 76), new Vector2(520, 60));
        var label = t.AddComponent<TextLabel>();
        label.Text = labels[half * 25 + i];
        label.FontSize = 40;
    }
}
long updateTicks = 0;
void Engine()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    var t0 = Stopwatch.GetTimestamp();
    world.Step(1 / 60.0);
    var total = Stopwatch.GetTimestamp() - t0;
    updateTicks += total - ui.DrawTicks;
    Raylib.EndDrawing();
}
// Warm up both (atlases, textures, shaders, JIT through its tiers) before anything counts.
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < 3)
{
    Bare();
    Engine();
}
var bares = new List<Sample>();
var engines = new List<Sample>();
var updates = new List<double>();
long alloc = 0;
for (var round = 0; round < rounds; round++)
{
    bares.Add(Measure(Bare, frames));
    var e = Measure(Engine, frames, () => updateTicks = 0);
    engines.Add(e);
    updates.Add(updateTicks * 1000.0 / Stopwatch.Frequency / frames);
    alloc += e.Alloc;
}

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

var wallRatio = Median(bares.Zip(engines, (b, e) => e.Wall / b.Wall));
var cpuRatio = Median(bares.Zip(engines, (b, e) => e.Cpu / b.Cpu));
Console.WriteLine($"frames: {frames} a round, {rounds} rounds each, taking turns; medians over rounds; bare tile filter: {(sameFilter ? "bilinear, as the engine" : "Raylib's default (nearest)")}");
Console.WriteLine($"bare   wall {Median(bares.Select(b => b.Wall)):F3} ms/frame, cpu {Median(bares.Select(b => b.Cpu)):F3} ms/frame (main thread {Median(bares.Select(b => b.MainCpu)):F3})");
Console.WriteLine($"engine wall {Median(engines.Select(e => e.Wall)):F3} ms/frame, cpu {Median(engines.Select(e => e.Cpu)):F3} ms/frame (main thread {Median(engines.Select(e => e.MainCpu)):F3})");
Console.WriteLine($"ratio  wall {wallRatio:F3}x, cpu {cpuRatio:F3}x (goal <= 1.15x); per round cpu: {string.Join(" ", bares.Zip(engines, (b, e) => (e.Cpu / b.Cpu).ToString("F3")))}");
Console.WriteLine($"engine update + layout (step minus drawing) {Median(updates):F4} ms/frame (goal <= 0.3 ms)");
Console.WriteLine($"managed bytes allocated per frame in steady state: {alloc / (double)(frames * rounds):F1} (goal 0)");
ui.Dispose();
world.Dispose();
Raylib.CloseWindow();

static Sample Measure(Action frame, int count, Action? reset = null)
{
    for (var i = 0; i < 10; i++) frame();
    reset?.Invoke();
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

static SceneObject Rect(MurmurManor.Engine.Core.Transform parent, string name, Vector2 pos, Vector2 size)
{
    var o = new SceneObject(name, parent);
    var r = o.AddComponent<LayoutRect>();
    r.AnchoredPosition = pos;
    r.SizeDelta = size;
    return o;
}

/// <summary>One round of one loop: wall and process CPU per frame, the calling thread's own CPU per frame, bytes allocated.</summary>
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
