using System.Diagnostics;
using System.Globalization;
using System.Text;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// A record of every window frame (setting "debug.frame_log"): one JSON object a line with the frame's
/// number, its start in real seconds, its length (start to the next frame's start) and how that split into
/// the script's turn, the world's stages and the present, the collections (and their pause), methods compiled and bytes
/// allocated on the frame thread, and the notable trace lines it emitted (scene loads and activations,
/// screens, saves). Lines are formatted and written on a worker thread, a batch at a time. A last line gives
/// the managed heap after a full collection when the window closed.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Setting = "debug.frame_log";
    private const int Batch = 120;

    // Marks within a frame, in the order they are reached.
    private const int MarkBefore = 0, MarkInput = 1, MarkLayout = 2, MarkDraw = 3, MarkEnd = 4, MarkStep = 5, MarkPresent = 6, Marks = 7;
    // Each phase is named for what ran up to its mark.
    private static readonly string[] MarkNames = ["script", "queue_input", "update_layout", "draw", "end_of_frame", "scenes", "present"];

    private readonly World _world;
    private readonly StreamWriter _writer;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly object _io = new();
    private Record[] _records = new Record[Batch];
    private int _count;
    private Record _current;
    private bool _open;
    private Task _writing = Task.CompletedTask;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly JitLog? _jit;
    private readonly string? _jitPath;
    private readonly List<(long Frame, double StartMs)>? _starts;
    private readonly DateTime _zero;

    private FrameLog(World world, StreamWriter writer, string? jitPath)
    {
        _world = world;
        _writer = writer;
        if (jitPath != null)
        {
            _jit = JitLog.ForCurrentThread();
            // After the listener has started (that takes a while), so both clocks count from here.
            _watch.Restart();
            _zero = DateTime.UtcNow;
            if (_jit == null) world.Log.Warning($"{JitLog.Setting}: the frame thread's id cannot be read; no names are logged");
            else
            {
                _jitPath = jitPath;
                _starts = new List<(long, double)>(4096);
            }
        }
        _current.Marks = new double[Marks];
        // Added last, so each mark falls after what the stage ran before it.
        world.InputStage += OnInput;
        world.LayoutStage += OnLayout;
        world.DrawStage += OnDraw;
        world.EndOfFrameStage += OnEnd;
        world.Trace.Emitted += OnTrace;
        _open = true;
    }

    /// <summary>The log the world's settings ask for, or null; a file that cannot be written costs one warning.</summary>
    public static FrameLog? FromSettings(World world)
    {
        var path = world.Settings.GetString(Setting);
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            var jit = world.Settings.GetString(JitLog.Setting);
            return new FrameLog(world, writer, string.IsNullOrWhiteSpace(jit) ? null : Path.GetFullPath(jit));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Warning($"{Setting}: cannot write {path}: {e.Message}");
            return null;
        }
    }

    private double Now => _watch.Elapsed.TotalMilliseconds;

    /// <summary>The frame starts (before the script's turn).</summary>
    public void BeginFrame()
    {
        var now = Now;
        if (_current.Frame > 0) Close(now);
        _current.Frame = _world.Clock.FrameCount + 1;
        _current.Start = now;
        _starts?.Add((_current.Frame, now));
        _current.Gc0 = GC.CollectionCount(0);
        _current.Gc1 = GC.CollectionCount(1);
        _current.Gc2 = GC.CollectionCount(2);
        _current.Jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _current.Alloc = GC.GetAllocatedBytesForCurrentThread();
        _current.Pause = GC.GetTotalPauseDuration();
        _current.Events = null;
        Array.Fill(_current.Marks, double.NaN);
    }

    public void BeforeStep() => Mark(MarkBefore);
    public void AfterStep() => Mark(MarkStep);
    public void AfterPresent() => Mark(MarkPresent);

    private void OnInput() => Mark(MarkInput);
    private void OnLayout() => Mark(MarkLayout);
    private void OnDraw() => Mark(MarkDraw);
    private void OnEnd() => Mark(MarkEnd);

    private void Mark(int which)
    {
        if (_current.Frame > 0) _current.Marks[which] = Now;
    }

    private void OnTrace(TraceEvent ev)
    {
        if (_current.Frame <= 0 || Environment.CurrentManagedThreadId != _mainThread) return;
        if (!Notable(ev.Kind)) return;
        var name = ev["name"] as string;
        (_current.Events ??= new List<string>(2)).Add(string.IsNullOrEmpty(name) ? ev.Kind : ev.Kind + " " + name);
    }

    private static bool Notable(string kind) => kind is "scene.loaded" or "scene.activated" or "screen.shown" or "popup.shown" or "prefs.saved" or "music.start" or "video.play";

    private void Close(double end)
    {
        var r = _current;
        r.End = end;
        r.Gc0 = GC.CollectionCount(0) - r.Gc0;
        r.Gc1 = GC.CollectionCount(1) - r.Gc1;
        r.Gc2 = GC.CollectionCount(2) - r.Gc2;
        r.Jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - r.Jit;
        r.Alloc = GC.GetAllocatedBytesForCurrentThread() - r.Alloc;
        r.Pause = GC.GetTotalPauseDuration() - r.Pause;
        r.Marks = (double[])r.Marks.Clone();
        _records[_count++] = r;
        if (_count < Batch) return;
        var full = _records;
        _records = new Record[Batch];
        _count = 0;
        var previous = _writing;
        _writing = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            Write(full, full.Length);
        });
    }

    private void Write(Record[] records, int count)
    {
        var sb = new StringBuilder(256);
        lock (_io)
        {
            try
            {
                for (var i = 0; i < count; i++)
                {
                    sb.Clear();
                    Format(records[i], sb);
                    _writer.WriteLine(sb);
                }
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A diagnostic file that fills the disk must not end the game.
            }
        }
    }

    private static void Format(in Record r, StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append("{\"frame\":").Append(r.Frame.ToString(c));
        sb.Append(",\"rt\":").Append((r.Start / 1000).ToString("0.0000", c));
        sb.Append(",\"ms\":").Append((r.End - r.Start).ToString("0.00", c));
        sb.Append(",\"phases\":{");
        var from = r.Start;
        var first = true;
        for (var m = 0; m < Marks; m++)
        {
            if (double.IsNaN(r.Marks[m])) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(MarkNames[m]).Append("\":").Append((r.Marks[m] - from).ToString("0.00", c));
            from = r.Marks[m];
        }
        if (!first) sb.Append(',');
        sb.Append("\"wait\":").Append((r.End - from).ToString("0.00", c)).Append('}');
        sb.Append(",\"gc\":[").Append(r.Gc0.ToString(c)).Append(',').Append(r.Gc1.ToString(c)).Append(',').Append(r.Gc2.ToString(c)).Append(']');
        sb.Append(",\"gc_pause\":").Append(r.Pause.TotalMilliseconds.ToString("0.00", c));
        sb.Append(",\"jit\":").Append(r.Jit.ToString(c));
        sb.Append(",\"alloc\":").Append(r.Alloc.ToString(c));
        sb.Append(",\"did\":[");
        if (r.Events != null)
        {
            for (var i = 0; i < r.Events.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(System.Text.Json.JsonSerializer.Serialize(r.Events[i]));
            }
        }
        sb.Append("]}");
    }

    /// <summary>Closes the last frame and writes everything still held; waits for the writer.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _world.InputStage -= OnInput;
        _world.LayoutStage -= OnLayout;
        _world.DrawStage -= OnDraw;
        _world.EndOfFrameStage -= OnEnd;
        _world.Trace.Emitted -= OnTrace;
        if (_current.Frame > 0) Close(Now);
        #pragma warning disable RS0030 // the window has closed: the last batches reach the file before the game exits
        _writing.ConfigureAwait(false).GetAwaiter().GetResult();
        #pragma warning restore RS0030
        Write(_records, _count);
        // What the game holds where it was left (the home screen, for a run that quits there).
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        lock (_io)
        {
            try
            {
                _writer.WriteLine("{\"heap_after_full_gc\":" + heap.ToString(CultureInfo.InvariantCulture) + "}");
                _writer.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        if (_jit != null && _jitPath != null && _starts != null)
        {
            try { _jit.WriteTo(_jitPath, _zero, _starts); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Warning($"{JitLog.Setting}: cannot write {_jitPath}: {e.Message}");
            }
        }
    }

    private struct Record
    {
        public long Frame;
        public double Start;
        public double End;
        public double[] Marks;
        public int Gc0, Gc1, Gc2;
        public long Jit;
        public long Alloc;
        public TimeSpan Pause;
        public List<string>? Events;
    }
}
