using System.Diagnostics;
using MurmurManor.App;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;

// The real game in a 540 × 960 window: frames of the home screen against frames of a voice question while its
// voice plays (cards, spectrum read from the live audio, music notes, the clip's sound), round by round, each
// segment measured as a whole so the measuring allocates and costs nothing inside it.
// Run under a display (Xvfb): bench/VoiceBench/run.sh [rounds]; VOICEBENCH_ALLOC_LOG=1 (or =gc) lists the frames that
// allocated, by stage.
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
// VOICEBENCH_ALLOC_LOG=1: the measured frames that allocated, split by the frame's stages; =gc as well makes a full
// collection from another thread every quarter second, which shows what is built again after one (the runtime holds
// some caches, a type's name among them, only weakly).
var allocMode = Environment.GetEnvironmentVariable("VOICEBENCH_ALLOC_LOG");
var allocLog = allocMode is "1" or "gc" ? new AllocLog(host, world) : null;
using var collector = allocMode == "gc" ? new System.Threading.Timer(_ => GC.Collect(), null, 250, 250) : null;

Segment Begin()
{
    proc.Refresh();
    var s = new Segment { Cpu0 = proc.TotalProcessorTime.TotalMilliseconds, Main0 = ThreadCpu.Now(), Wall = Stopwatch.StartNew() };
    // Last, so that making the segment is not counted in it.
    s.Alloc0 = GC.GetAllocatedBytesForCurrentThread();
    allocLog?.Start(s.Alloc0);
    return s;
}

void End(Segment s, List<Segment> into)
{
    s.Alloc = GC.GetAllocatedBytesForCurrentThread() - s.Alloc0;
    allocLog?.HandlerDone(phase, world.Clock.FrameCount);
    s.Wall.Stop();
    s.Main = ThreadCpu.Now() - s.Main0;
    proc.Refresh();
    s.Cpu = proc.TotalProcessorTime.TotalMilliseconds - s.Cpu0;
    into.Add(s);
}

host.AfterFrame += () =>
{
    allocLog?.FrameDone(phase is Phase.Home or Phase.Voice);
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

// Subscribed last: the bench's own turn in a frame ends here.
if (allocLog != null) host.AfterFrame += () => allocLog.HandlerDone(phase, world.Clock.FrameCount);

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
allocLog?.Print();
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

/// <summary>
/// The bytes each measured frame allocated on the frame thread, split by its stages, kept in place and printed at
/// the end. A stage's part runs from the mark before it: "between" is the host's loop from the bench's turn in the
/// frame before up to its own turn before the step (focus, frame rate), "update_layout" holds the every-frame and
/// late hooks, tasks, tweens and layout, "present" the destroys, scene switches and the buffer swap, "bench" this
/// program's own turn after the frame (up to a segment's end).
/// </summary>
internal sealed class AllocLog
{
    private static readonly string[] Parts = ["between", "queue_input", "update_layout", "draw", "end_of_frame", "present", "bench"];
    private readonly long[] _marks = new long[Parts.Length + 1];
    private readonly long[,] _rows = new long[1024, Parts.Length + 2];
    private int _count;
    private long _total;
    private bool _measured;
    private bool _started;

    public AllocLog(WindowHost host, World world)
    {
        // Subscribed after the game's own, so each mark falls after what its stage ran.
        host.BeforeFrame += () => Mark(1);
        world.InputStage += () => Mark(2);
        world.LayoutStage += () => Mark(3);
        world.DrawStage += () => Mark(4);
        world.EndOfFrameStage += () => Mark(5);
    }

    private void Mark(int i) => _marks[i] = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>A segment starts counting at <paramref name="bytes"/>.</summary>
    public void Start(long bytes)
    {
        _marks[0] = bytes;
        _started = true;
    }

    /// <summary>The frame is drawn and the bench's turn starts; <paramref name="measured"/> when the frame is in a segment.</summary>
    public void FrameDone(bool measured)
    {
        Mark(6);
        _measured = measured;
    }

    /// <summary>The bench's turn ends (after the frame, or where a segment ends).</summary>
    public void HandlerDone(Phase phase, long frame)
    {
        if (!_measured)
        {
            // The turn that started a segment: its count began inside the turn.
            if (!_started) Mark(0);
            _started = false;
            return;
        }
        _measured = false;
        Mark(7);
        var bytes = _marks[7] - _marks[0];
        if (bytes != 0)
        {
            _total += bytes;
            if (_count < _rows.GetLength(0))
            {
                _rows[_count, 0] = (long)phase;
                _rows[_count, 1] = frame;
                for (var k = 0; k < Parts.Length; k++) _rows[_count, k + 2] = _marks[k + 1] - _marks[k];
                _count++;
            }
        }
        _marks[0] = _marks[7];
    }

    public void Print()
    {
        Console.WriteLine($"alloc log: {_count} measured frames allocated, {_total} bytes in all");
        for (var i = 0; i < _count; i++)
        {
            var parts = new List<string>();
            for (var k = 0; k < Parts.Length; k++)
                if (_rows[i, k + 2] != 0) parts.Add($"{Parts[k]} {_rows[i, k + 2]}");
            Console.WriteLine($"  {(Phase)_rows[i, 0]} frame {_rows[i, 1]}: {string.Join(", ", parts)}");
        }
    }
}
