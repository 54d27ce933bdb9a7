/*
 * Turns trace events into JSON lines for an optional file and passes the same events to listeners.
 * The Emit overloads gather name and value pairs and lead to EmitFields, which stamps the event
 * from the clock, writes the line under a lock and then calls the listeners. WriteValue and
 * ValueText are two renderings of a value, one for JSON and one for plain text. A failed write
 * closes the file for good and keeps the reason in Failure, while listeners go on receiving
 * events.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using MurmurManor.Engine.Timing;

namespace MurmurManor.Engine.Tracing;

/// <summary>
/// Writes trace lines (one JSON object a line: t, rt, frame, kind, then the kind's fields) to a file and
/// to listeners such as the script runner. Costs nothing when neither is present.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    /// <summary>
    /// Guards writing to _file and closing it, so lines from several threads do not mix and none
    /// goes to a writer being disposed.
    /// </summary>
    private readonly object _lock = new();
    private StreamWriter? _file;

    /// <summary>
    /// Makes a new writer at each read, so a listener added to one does not switch on another.
    /// </summary>
    public static TraceWriter None => new();

    public TraceWriter(string? filePath = null)
    {
        if (filePath == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Replaces an earlier trace, lets other processes read the file while it grows, and writes
        // no byte order mark, which would stand before the first line's JSON.
        _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
    }

    /// <summary>
    /// Until a clock is set, events carry zero for both times and the frame.
    /// </summary>
    internal Clock? Clock { get; set; }

    /// <summary>Why the trace file could not be written, once a write failed; later lines are dropped.</summary>
    public string? Failure { get; private set; }

    /// <summary>Every event, on the thread that emitted it.</summary>
    public event Action<TraceEvent>? Emitted;

    public bool IsEnabled => _file != null || Emitted != null;

    public void Emit(string kind) => EmitFields(kind, Array.Empty<KeyValuePair<string, object?>>());
    public void Emit(string kind, string k1, object? v1)
    {
        // Tested here as well as in EmitFields, so that a disabled trace does not build the array.
        if (IsEnabled) EmitFields(kind, [new(k1, v1)]);
    }
    public void Emit(string kind, string k1, object? v1, string k2, object? v2)
    {
        if (IsEnabled) EmitFields(kind, [new(k1, v1), new(k2, v2)]);
    }
    public void Emit(string kind, string k1, object? v1, string k2, object? v2, string k3, object? v3)
    {
        if (IsEnabled) EmitFields(kind, [new(k1, v1), new(k2, v2), new(k3, v3)]);
    }
    public void Emit(string kind, string k1, object? v1, string k2, object? v2, string k3, object? v3, string k4, object? v4)
    {
        if (IsEnabled) EmitFields(kind, [new(k1, v1), new(k2, v2), new(k3, v3), new(k4, v4)]);
    }
    public void Emit(string kind, string k1, object? v1, string k2, object? v2, string k3, object? v3, string k4, object? v4, string k5, object? v5)
    {
        if (IsEnabled) EmitFields(kind, [new(k1, v1), new(k2, v2), new(k3, v3), new(k4, v4), new(k5, v5)]);
    }

    public void EmitFields(string kind, IReadOnlyList<KeyValuePair<string, object?>> fields)
    {
        if (!IsEnabled) return;
        var ev = new TraceEvent
        {
            Kind = kind,
            T = Math.Round(Clock?.GameTime ?? 0, 3),
            Rt = Math.Round(Clock?.RealTime ?? 0, 3),
            Frame = Clock?.FrameCount ?? 0,
            Fields = fields,
        };
        // A first look without the lock, to spare the JSON work; the file may be dropped
        // meanwhile, hence the null checks inside the lock.
        if (_file != null)
        {
            var line = ToJson(ev);
            lock (_lock)
            {
                try
                {
                    _file?.WriteLine(line);
                    // Flushed after each line so that a run cut short still leaves the lines
                    // written so far.
                    _file?.Flush();
                }
                catch (IOException e)
                {
                    // A full disk or a closed pipe: stop writing, and let the host end the run with the reason.
                    Failure ??= e.Message;
                    DropFile();
                }
            }
        }
        // Called outside the lock, so a slow listener does not hold up other threads' writes to
        // the file.
        Emitted?.Invoke(ev);
    }

    public static string ToJson(TraceEvent ev)
    {
        using var ms = new MemoryStream();
        // The inner block ends before the stream is read because the JSON writer hands over its
        // buffered bytes when disposed.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("t", ev.T);
            w.WriteNumber("rt", ev.Rt);
            w.WriteNumber("frame", ev.Frame);
            w.WriteString("kind", ev.Kind);
            foreach (var kv in ev.Fields)
            {
                w.WritePropertyName(kv.Key);
                WriteValue(w, kv.Value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The order of cases matters: a string is also an IEnumerable and would come out as an array
    /// of characters if tested later. Lists and tuples become arrays, item by item through this
    /// method.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // Widening a float shows its binary error: 0.1f becomes 0.10000000149, which rounding
            // brings back to 0.1.
            case float f: w.WriteNumberValue(Math.Round((double)f, 4)); break;
            case double d: w.WriteNumberValue(d); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case System.Runtime.CompilerServices.ITuple t:
                w.WriteStartArray();
                for (var i = 0; i < t.Length; i++) WriteValue(w, t[i]);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// Uses the invariant culture so that 0.5 reads the same on any machine, and spells booleans in
    /// lower case, where .NET would give "True".
    /// </summary>
    public static string ValueText(object? v) => v switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Call with the lock held. The field is cleared first, so the file counts as gone even if
    /// closing it throws; closing tries to write what is still buffered and can fail again.
    /// </summary>
    private void DropFile()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            // Flushed separately because DropFile swallows its error; here a last failure still
            // reaches Failure. A second Dispose finds no file and does nothing.
            try { _file?.Flush(); }
            catch (IOException e) { Failure ??= e.Message; }
            DropFile();
        }
    }
}
