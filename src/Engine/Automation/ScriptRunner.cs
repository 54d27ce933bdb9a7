/*
 * Drives a parsed script from the host's frame loop. The constructor hooks Tick to BeforeFrame,
 * and each Tick runs commands until one needs a frame, a wait is still open or the target is busy.
 * Trace events are buffered as they arrive, so a wait-until can be met by something that happened
 * before it was reached. Every ending goes through Finish, which records the outcome and asks the
 * world to quit. Commands should come from ScriptParser, because Execute relies on its argument
 * checks.
 */
using System.Globalization;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Automation;

/// <summary>
/// Plays a script against a running game, one step before each frame. Waits count the host's real clock
/// (simulated when headless). The end of the script quits with 0; a wait-until that times out quits with 3.
/// </summary>
public sealed class ScriptRunner
{
    public const int TimeoutExit = 3;
    public const int ScriptExit = 2;
    /// <summary>A script asked for something that could not be done (a screenshot not written).</summary>
    public const int FailedExit = 1;
    /// <summary>
    /// Seconds a wait-until lasts when its line gives no timeout.
    /// </summary>
    private const double DefaultTimeout = 30;

    private readonly World _world;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly string _file;
    private readonly IAutomationTarget? _target;
    private readonly TextWriter _console;
    // Trace lines since the last matched wait-until: the next wait-until looks at these first.
    private readonly List<TraceEvent> _seen = new();
    /// <summary>
    /// Guards _seen, because OnTrace runs on whichever thread raises the event while WaitDone reads
    /// the list in Tick.
    /// </summary>
    private readonly object _seenLock = new();
    /// <summary>
    /// The last screenshot command for each file name, so that a failure reported later can be tied
    /// to its script line.
    /// </summary>
    private readonly Dictionary<string, ScriptCommand> _shots = new(StringComparer.Ordinal);
    private ScriptCommand? _current;
    private int _next;
    private ScriptCommand? _waiting;
    /// <summary>
    /// An absolute time on the Now clock, meaningful only while _waiting is set.
    /// </summary>
    private double _waitUntil;

    /// <summary>
    /// Subscribing is what starts the script; there is no separate start call. The frame and
    /// screenshot handlers stay attached after the end, so both of them test Finished.
    /// </summary>
    public ScriptRunner(World world, IHost host, IReadOnlyList<ScriptCommand> commands, string file, IAutomationTarget? target, TextWriter? console = null)
    {
        _world = world;
        _commands = commands;
        _file = file;
        _target = target;
        _console = console ?? Console.Error;
        host.BeforeFrame += Tick;
        world.Trace.Emitted += OnTrace;
        if (target != null) target.ScreenshotFailed += OnScreenshotFailed;
    }

    public bool Finished { get; private set; }
    /// <summary>Why the script stopped early, for the console.</summary>
    public string? Failure { get; private set; }

    private double Now => _world.Clock.RealTime;

    /// <summary>
    /// Unmatched events stay in the list and are scanned again on each tick of a wait-until; only a
    /// match removes entries.
    /// </summary>
    private void OnTrace(TraceEvent e)
    {
        lock (_seenLock) _seen.Add(e);
    }

    private void Tick()
    {
        if (Finished) return;
        try
        {
            while (!Finished)
            {
                // A timeout inside WaitDone calls Finish and returns false, so this return covers
                // both "still waiting" and "just failed".
                if (_waiting != null && !WaitDone()) return;
                // Tested before the end of the script, so a gesture started by the last line
                // completes before the run quits with 0.
                if (_target is { Busy: true }) return;
                if (_next >= _commands.Count)
                {
                    Finish(0, null);
                    return;
                }
                var cmd = _commands[_next++];
                _current = cmd;
                if (Execute(cmd)) return; // input commands give the game a frame before the next line
            }
        }
        catch (ScriptError e)
        {
            Finish(ScriptExit, Located(_current, e.Message));
        }
    }

    /// <summary>The message with the file and line in front, unless it already names them.</summary>
    private string Located(ScriptCommand? c, string message)
    {
        if (c == null || message.StartsWith(_file + ":", StringComparison.Ordinal)) return message;
        return $"{_file}:{c.Line}: {message}: {c.Text}";
    }

    /// <summary>
    /// Can arrive after the script has ended. While it is still running the failure ends it through
    /// Finish; afterwards the message is logged and the quit requested directly. A file name that
    /// matches no recorded command is reported without a line number.
    /// </summary>
    private void OnScreenshotFailed(string file, string reason)
    {
        var line = _shots.TryGetValue(file, out var c) ? c : null;
        var text = $"screenshot not written ({reason})";
        var message = line == null ? $"{_file}: {text}: {file}" : Located(line, text);
        if (!Finished)
        {
            Finish(FailedExit, message);
            return;
        }
        // The script may have ended in the frame that wrote it: the run still fails.
        _world.Log.Error(message);
        _console.WriteLine(message);
        _world.RequestQuit(FailedExit);
    }

    /// <summary>
    /// Returns true and clears _waiting once the open wait is met.
    /// </summary>
    private bool WaitDone()
    {
        var cmd = _waiting!;
        if (cmd.Name == "wait")
        {
            // The small margin absorbs rounding in the clock: a wait due at 1.0 counts as done at
            // 0.9999999999. It also lets "wait 0" finish in the tick that started it.
            if (Now + 1e-9 < _waitUntil) return false;
            _waiting = null;
            return true;
        }
        lock (_seenLock)
        {
            for (var i = 0; i < _seen.Count; i++)
            {
                if (!Matches(cmd, _seen[i])) continue;
                // Drops the match and everything before it. With A, B, C buffered, waiting for B
                // leaves C, and a later wait for A needs a new A.
                _seen.RemoveRange(0, i + 1);
                _waiting = null;
                return true;
            }
        }
        // Checked after the scan, so an event already buffered still wins in the tick where the
        // deadline passes.
        if (Now < _waitUntil) return false;
        Finish(TimeoutExit, $"{_file}:{cmd.Line}: wait-until timed out after {TimeoutText(cmd)} s: {cmd.Text}");
        return false;
    }

    private static string TimeoutText(ScriptCommand c) => c.Args.Count > 2 && c.Args[^2] == "timeout" ? c.Args[^1] : DefaultTimeout.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The kind must be equal and each field=value pair before "timeout" must hold; a missing field
    /// is a mismatch. Without pairs the kind alone decides.
    /// </summary>
    private static bool Matches(ScriptCommand cmd, TraceEvent e)
    {
        if (e.Kind != cmd.Args[0]) return false;
        for (var i = 1; i < cmd.Args.Count; i++)
        {
            if (cmd.Args[i] == "timeout") break;
            Settings.TryParseAssignment(cmd.Args[i], out var field, out var value);
            if (!e.Has(field) || e.FieldText(field) != value) return false;
        }
        return true;
    }

    /// <summary>Runs one command; true when it was an input command that needs a frame.</summary>
    private bool Execute(ScriptCommand c)
    {
        switch (c.Name)
        {
            case "wait":
                _waiting = c;
                _waitUntil = Now + double.Parse(c.Args[0], CultureInfo.InvariantCulture);
                return false;
            case "wait-until":
                _waiting = c;
                // More than two arguments are needed because the shortest form with a limit is
                // kind, timeout, number.
                var timeout = c.Args.Count > 2 && c.Args[^2] == "timeout" ? double.Parse(c.Args[^1], CultureInfo.InvariantCulture) : DefaultTimeout;
                _waitUntil = Now + timeout;
                // False sends Tick straight to WaitDone, so an event already buffered satisfies
                // the wait without costing a frame.
                return false;
            case "pause":
                _world.SetPaused(true);
                return false;
            case "resume":
                _world.SetPaused(false);
                return false;
            case "quit":
                Finish(0, null);
                return true;
            case "set":
                if (c.Args[0] == "window.size")
                {
                    ScriptParser.TryParseSize(c.Args[1], out var w, out var h);
                    Target(c).ResizeWindow(w, h);
                    return true;
                }
                Settings.TryParseAssignment(c.Args[0], out var key, out var val);
                // The key=value spelling of the window size goes to the window as well; a value
                // that is not a valid size falls through to the settings.
                if (key == "window.size" && ScriptParser.TryParseSize(val, out var w2, out var h2))
                {
                    Target(c).ResizeWindow(w2, h2);
                    return true;
                }
                var refused = _world.Settings.TrySet(key, val);
                // A refused setting is only a warning, and the script goes on.
                if (refused != null) _world.Log.Warning($"{_file}:{c.Line}: {refused}");
                return false;
            case "tap":
            {
                var hit = OnLine(c, () => Target(c).Tap(c.Args[0]));
                // The hit is recorded, not judged: finding another object or null does not stop
                // the script.
                _world.Trace.Emit("tap", "path", c.Args[0], "hit", hit);
                return true;
            }
            case "drag":
            {
                var hit = OnLine(c, () => Target(c).Drag(c.Args[0], F(c.Args[1]), F(c.Args[2])));
                _world.Trace.Emit("drag", "path", c.Args[0], "hit", hit);
                return true;
            }
            case "scroll":
                OnLine(c, () =>
                {
                    Target(c).Scroll(c.Args[0], F(c.Args[1]));
                    return (string?)null;
                });
                return true;
            case "key":
                Target(c).Key(c.Args[0]);
                _world.Trace.Emit("key", "name", c.Args[0]);
                return true;
            case "network":
                Target(c).SetNetwork(c.Args[0] == "on");
                return false;
            case "screenshot":
                // Stored before the request, so a failure raised during the call itself already
                // finds its line.
                _shots[c.Args[0]] = c;
                Target(c).Screenshot(c.Args[0]);
                return true;
            default:
                throw new ScriptError($"{_file}:{c.Line}: unknown command '{c.Name}'");
        }
    }

    // A target names the object it could not find; the line it came from is added here.
    private string? OnLine(ScriptCommand c, Func<string?> act)
    {
        // Messages that already start with the file name, such as those from Target, pass through
        // unchanged so the location is not added twice.
        try { return act(); }
        catch (ScriptError e) when (!e.Message.StartsWith(_file + ":", StringComparison.Ordinal))
        {
            throw new ScriptError($"{_file}:{c.Line}: {e.Message}: {c.Text}");
        }
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Without a target only the commands that need one fail; waits, pause, resume, quit and
    /// ordinary settings still work.
    /// </summary>
    private IAutomationTarget Target(ScriptCommand c)
        => _target ?? throw new ScriptError($"{_file}:{c.Line}: '{c.Name}' is not available in this build: {c.Text}");

    /// <summary>
    /// A null failure means a normal end. Finished makes later ticks return at once, and detaching
    /// OnTrace stops the buffer from growing.
    /// </summary>
    private void Finish(int code, string? failure)
    {
        Finished = true;
        Failure = failure;
        _world.Trace.Emitted -= OnTrace;
        if (failure != null)
        {
            _world.Log.Error(failure);
            _console.WriteLine(failure);
        }
        _world.RequestQuit(code);
    }
}
