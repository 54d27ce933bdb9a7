using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// The names of the methods compiled on the frame thread, the collections and samples of large allocations (setting
/// "debug.jit_log", beside the frame log). The runtime reports each as an event, which arrives late on a thread of
/// its own, so they are held and written when the window closes, each with the frame it fell in by its time stamp.
/// </summary>
internal sealed class JitLog : EventListener
{
    public const string Setting = "debug.jit_log";

    // The runtime's provider and its JIT keyword; the verbose load event carries the method's name.
    private const string RuntimeProvider = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1, JitKeyword = (EventKeywords)0x10;
    private const int GcStart = 1, AllocationTick = 10, MethodLoadVerbose = 143;

    private readonly long _frameThread;
    private readonly ConcurrentQueue<(DateTime At, string Method, uint Tier)> _entries = new();
    private volatile bool _ready;

    private JitLog(long frameThread)
    {
        _frameThread = frameThread;
        _ready = true;
        // Sources created before the fields were set were turned on in OnEventSourceCreated, which the base
        // constructor calls; those that come later are turned on there too.
        foreach (var source in EventSource.GetSources()) Enable(source);
    }

    /// <summary>A listener for the calling (frame) thread, or null when its OS thread id cannot be read.</summary>
    public static JitLog? ForCurrentThread()
    {
        var tid = CurrentOsThreadId();
        return tid > 0 ? new JitLog(tid) : null;
    }

    // "/proc/thread-self" links to "PID/task/TID"; the events name threads by that id.
    private static long CurrentOsThreadId()
    {
        try
        {
            var target = new FileInfo("/proc/thread-self").LinkTarget;
            return target != null && long.TryParse(Path.GetFileName(target), NumberStyles.None, CultureInfo.InvariantCulture, out var tid) ? tid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (_ready) Enable(eventSource);
    }

    private void Enable(EventSource source)
    {
        if (source.Name == RuntimeProvider) EnableEvents(source, EventLevel.Verbose, JitKeyword | GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null) return;
        string? Field(string name)
        {
            var i = e.PayloadNames!.IndexOf(name);
            return i >= 0 ? e.Payload![i]?.ToString() : null;
        }
        // Collections are listed whichever thread set them off: they stop the frame thread too.
        if (e.EventId == GcStart)
        {
            var thread = e.OSThreadId == _frameThread ? "frame thread" : "thread " + e.OSThreadId.ToString(CultureInfo.InvariantCulture);
            _entries.Enqueue((e.TimeStamp.ToUniversalTime(), $"(collection) gen {Field("Depth")}, reason {Field("Reason")}, type {Field("Type")}, by {thread}", 0));
            return;
        }
        // A sample of the large-object allocations (kind 1), which set off the full collections.
        if (e.EventId == AllocationTick && Field("AllocationKind") == "1")
        {
            _entries.Enqueue((e.TimeStamp.ToUniversalTime(), $"(large) {Field("TypeName")} {Field("ObjectSize")} by {e.OSThreadId}", 0));
            return;
        }
        if (e.EventId != MethodLoadVerbose || e.OSThreadId != _frameThread) return;
        var ns = Field("MethodNamespace");
        var name = Field("MethodName");
        var sig = Field("MethodSignature");
        // The optimisation tier sits in bits 7-9 of the method's flags.
        var flags = uint.TryParse(Field("MethodFlags"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0;
        _entries.Enqueue((e.TimeStamp.ToUniversalTime(), $"{ns}::{name} {sig}", (flags >> 7) & 7));
    }

    /// <summary>
    /// Writes one JSON line per method and per collection: its frame, its time (real seconds from
    /// <paramref name="zero"/>, the frame log's start) and what it was.
    /// </summary>
    public void WriteTo(string path, DateTime zero, IReadOnlyList<(long Frame, double StartMs)> frames)
    {
        Dispose();
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        var f = -1;
        foreach (var (at, method, tier) in _entries.OrderBy(m => m.At))
        {
            var ms = (at - zero).TotalMilliseconds;
            while (f + 1 < frames.Count && frames[f + 1].StartMs <= ms) f++;
            var frame = f >= 0 ? frames[f].Frame : 0;
            sb.Append("{\"frame\":").Append(frame.ToString(c))
              .Append(",\"rt\":").Append((ms / 1000).ToString("0.0000", c))
              .Append(",\"tier\":").Append(tier.ToString(c))
              .Append(",\"method\":").Append(JsonSerializer.Serialize(method)).Append("}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
