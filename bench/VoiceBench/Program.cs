using System.Diagnostics;
using MurmurManor.App;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;

// The real game in a 540 × 960 window: frames of the home screen against frames of a voice question while its
// voice plays (cards, spectrum read from the live audio, music notes, the clip's sound), round by round, each
// segment measured as a whole so the measuring allocates and costs nothing inside it.
// Run under a display (Xvfb): bench/VoiceBench/run.sh [rounds]
var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
const int HomeFrames = 240;
var dir = Path.Combine(Path.GetTempPath(), "mm-voicebench-" + Environment.ProcessId);
var settings = new Settings();
// No interstitial and no MREC cycle: the frames measured are the screens' own.
settings.Set("ads.debug", "true");
var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), Settings = settings, EchoLogToStderr = false });
var host = (WindowHost)(GameComposition.Compose(world, false, Console.Error) ?? throw new InvalidOperationException("no host"));
host.Open();
var backend = EmbeddedBackend.Start(world, waitUntilListening: true);
GameComposition.InstallStandIns(world);
world.Scenes.LoadNow(0);

var home = new List<Segment>();
var voice = new List<Segment>();
var spectrum = new List<double>();
var buffer = new float[64];
var phase = Phase.Boot;
var wait = 0;
Segment? open = null;
var proc = Process.GetCurrentProcess();

Segment Begin()
{
    proc.Refresh();
    return new Segment { Cpu0 = proc.TotalProcessorTime.TotalMilliseconds, Main0 = ThreadCpu.Now(), Alloc0 = GC.GetAllocatedBytesForCurrentThread(), Wall = Stopwatch.StartNew() };
}

void End(Segment s, List<Segment> into)
{
    s.Alloc = GC.GetAllocatedBytesForCurrentThread() - s.Alloc0;
    s.Wall.Stop();
    s.Main = ThreadCpu.Now() - s.Main0;
    proc.Refresh();
    s.Cpu = proc.TotalProcessorTime.TotalMilliseconds - s.Cpu0;
    into.Add(s);
}

host.AfterFrame += () =>
{
    var ui = UIManager.Instance;
    switch (phase)
    {
        case Phase.Boot:
            var screen = ui?.GetScreen<ScreenHome>();
            if (screen == null || !screen.isShowing || screen.goWaiting is { ActiveSelf: true }) return;
            phase = Phase.HomeSettle;
            wait = 60;
            return;
        case Phase.HomeSettle:
            if (--wait > 0) return;
            phase = Phase.Home;
            wait = HomeFrames;
            open = Begin();
            return;
        case Phase.Home:
            open!.Frames++;
            if (--wait > 0) return;
            End(open, home);
            phase = Phase.WaitVoice;
            ui!.GetScreen<ScreenHome>()!.btnGuess!.Click();
            return;
        case Phase.WaitVoice:
            var guess = ui!.GetScreen<ScreenGuess>()!;
            if (guess.videoAudioSource is not { IsPlaying: true }) return;
            phase = Phase.VoiceSettle;
            wait = 10;
            return;
        case Phase.VoiceSettle:
            if (--wait > 0) return;
            phase = Phase.Voice;
            open = Begin();
            return;
        case Phase.Voice:
            var g = ui!.GetScreen<ScreenGuess>()!;
            open!.Frames++;
            if (g.voiceTimer.GetTimeRemain() > 0.3f) return;
            End(open, voice);
            // Timed apart from the frames it is compared with.
            var source = g.videoAudioSource!;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < 200; i++) source.GetSpectrumData(buffer);
            spectrum.Add(sw.Elapsed.TotalMilliseconds * 1000 / 200);
            g.btnBack!.Click();
            phase = voice.Count >= rounds ? Phase.Done : Phase.HomeSettle;
            wait = 60;
            if (phase == Phase.Done) world.DoQuit();
            return;
    }
};

host.Run();
if (backend != null) await backend.DisposeAsync();
if (backend != null) await backend.DisposeAsync();

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

string Row(string name, List<Segment> s)
    => $"{name,-6} cpu {Median(s.Select(x => x.Cpu / x.Frames)):F3} ms/frame (main thread {Median(s.Select(x => x.Main / x.Frames)):F3}), "
        + $"wall {Median(s.Select(x => x.Wall.Elapsed.TotalMilliseconds / x.Frames)):F3} ms/frame, "
        + $"managed bytes allocated per frame {s.Sum(x => x.Alloc) / (double)s.Sum(x => x.Frames):F1} ({s.Sum(x => x.Frames)} frames)";

Console.WriteLine($"rounds: {voice.Count}; home {HomeFrames} frames a round, voice while it plays; medians over rounds");
Console.WriteLine(Row("home", home));
Console.WriteLine(Row("voice", voice));
var ratios = home.Zip(voice, (h, v) => v.Cpu / v.Frames / (h.Cpu / h.Frames)).ToList();
var mainRatios = home.Zip(voice, (h, v) => v.Main / v.Frames / (h.Main / h.Frames)).ToList();
Console.WriteLine($"ratio  cpu {Median(ratios):F3}x (goal <= 1.3x), main thread {Median(mainRatios):F3}x; per round cpu: {string.Join(" ", ratios.Select(x => x.ToString("F3")))}");
Console.WriteLine($"voice bytes per round: {string.Join(" ", voice.Select(v => v.Alloc))}");
Console.WriteLine($"spectrum read {Median(spectrum):F2} µs (goal <= 5 µs)");
try { Directory.Delete(dir, true); } catch (IOException) { }

internal enum Phase { Boot, HomeSettle, Home, WaitVoice, VoiceSettle, Voice, Done }

internal sealed class Segment
{
    public double Cpu0, Main0, Cpu, Main;
    public long Alloc0, Alloc;
    public int Frames;
    public Stopwatch Wall = new();
}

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
