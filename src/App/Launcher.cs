/*
 * Turns a command line into an exit status. Run parses the options, answers help and reminder
 * launches at once, then takes the data folder's lock and passes on to RunLocked. RunLocked checks
 * the log path, settings, script, trace target and display, in that order, so a start refused by
 * one of them never reaches the trace writer or the world. Only then does it build the world,
 * listen for quit signals and call GameComposition.Run. Expected problems become a line on stderr
 * and a status of BadInput or Failed.
 */
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Storage;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.App;

/// <summary>Composition root: options, settings, world, host, scenes, script.</summary>
public static class Launcher
{
    /// <summary>
    /// Exit status for input the caller can correct: bad options, refused settings, a script that
    /// cannot be read or parsed, or a trace target that cannot be used.
    /// </summary>
    public const int BadInput = 2;
    /// <summary>
    /// Exit status when the start or the run itself breaks down: the data folder, log or display is
    /// unusable, or an exception ends the game.
    /// </summary>
    public const int Failed = 1;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            stderr.WriteLine("MurmurManor: " + e.Message);
            stderr.WriteLine(CommandLine.Usage);
            return BadInput;
        }
        // Answered before the data folder is created or locked, so help can be had while a game is
        // running.
        if (cl.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        // A reminder's timer: no window, no game, and the data folder may be in use by a running game.
        if (cl.NotifyId is { } notifyId) return NotifyOption.Run(cl, notifyId, stderr);

        var dataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
        DataFolderLock? folderLock;
        string holder;
        try
        {
            // The folder has to exist before a lock can be taken in it; CreateDirectory does
            // nothing when it is already there.
            Directory.CreateDirectory(dataDir);
            folderLock = DataFolderLock.TryAcquire(dataDir, out holder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"MurmurManor: cannot use data folder {dataDir}: {e.Message}");
            return Failed;
        }
        // A null lock without an exception means somebody else holds the folder. The holder text
        // can be empty, and the message then says "another process".
        if (folderLock == null)
        {
            var who = holder.Length > 0 ? $"process {holder}" : "another process";
            stderr.WriteLine($"MurmurManor: the data folder {dataDir} is in use by {who}; quit that game first, or pass another --data-dir.");
            return Failed;
        }
        // The lock outlives the world and the trace, which RunLocked disposes before it returns,
        // so the folder is not given up while they may still write to it.
        using (folderLock)
            return RunLocked(cl, dataDir, stderr);
    }

    private static int RunLocked(CommandLine cl, string dataDir, TextWriter stderr)
    {
        var logFile = Path.Combine(dataDir, "game.log");
        if (Directory.Exists(logFile))
        {
            stderr.WriteLine($"MurmurManor: cannot write the log file {logFile}: it is a folder");
            return Failed;
        }

        // The rule is attached before the file and the --set values are read, so both meet the
        // same check.
        var settings = new Settings { Rule = SettingRules.Check };
        var warnings = new List<string>();
        var settingsFile = Path.Combine(dataDir, "settings.json");
        string? settingsError;
        try
        {
            // Thrown so that a folder of this name gets the same message and status as a file that
            // cannot be read.
            if (Directory.Exists(settingsFile)) throw new IOException("it is a folder");
            settingsError = settings.LoadFile(settingsFile, warnings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"MurmurManor: cannot read {settingsFile}: {e.Message}");
            return Failed;
        }
        // A returned error stops the start, while entries in warnings do not: they wait until the
        // log is open.
        if (settingsError != null)
        {
            stderr.WriteLine("MurmurManor: " + settingsError);
            return BadInput;
        }
        // Applied after the file so that the command line has the last word; a refused value only
        // adds a warning.
        foreach (var (k, v) in cl.Sets)
            if (settings.TrySet(k, v) is { } refused) warnings.Add("--set: " + refused);

        List<ScriptCommand>? script = null;
        if (cl.ScriptFile != null)
        {
            try { script = ScriptParser.Parse(File.ReadAllText(cl.ScriptFile), cl.ScriptFile); }
            catch (ScriptError e)
            {
                stderr.WriteLine("MurmurManor: " + e.Message);
                return BadInput;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"MurmurManor: cannot read script {cl.ScriptFile}: {e.Message}");
                return BadInput;
            }
            // Found here, the step is reported with its file and line before anything starts.
            // Otherwise the run would get as far as UiAutomation.Screenshot, which throws without
            // a window.
            if (cl.Headless && script.FirstOrDefault(c => c.Name == "screenshot") is { } shot)
            {
                stderr.WriteLine($"MurmurManor: {cl.ScriptFile}:{shot.Line}: screenshots need a window (run without --headless): {shot.Text}");
                return BadInput;
            }
        }

        // Must come before the TraceWriter is made, as the target could be overwritten from then
        // on.
        if (cl.TraceFile != null && TraceTargetProblem(cl, dataDir) is { } traceProblem)
        {
            stderr.WriteLine("MurmurManor: " + traceProblem);
            return BadInput;
        }

        if (!cl.Headless && DisplayProbe.Problem() is { } displayProblem)
        {
            stderr.WriteLine("MurmurManor: " + displayProblem);
            return Failed;
        }

        TraceWriter trace;
        // Made even when no trace was asked for (TraceFile is null), because the world is given a
        // writer either way.
        try { trace = new TraceWriter(cl.TraceFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"MurmurManor: cannot write trace {cl.TraceFile}: {e.Message}");
            return BadInput;
        }

        using (trace)
        {
            var world = new World(new WorldOptions
            {
                DataDir = dataDir,
                Seed = cl.Seed,
                ManualClock = cl.Headless,
                Trace = trace,
                Settings = settings,
            });
            if (world.Log.Open() is { } logProblem)
            {
                // The try/finally below is not reached on this path, so the world is disposed by
                // hand; the using closes the trace.
                world.Dispose();
                stderr.WriteLine($"MurmurManor: cannot write the log file {logFile}: {logProblem}");
                return Failed;
            }
            // Held back until now so that each warning reaches the log as well as stderr.
            foreach (var w in warnings)
            {
                world.Log.Warning(w);
                stderr.WriteLine("MurmurManor: warning: " + w);
            }
            MurmurManor.Engine.Logging.NativeLog.Install(world.Log);
            if (cl.OpenedFromNotification is { } openedId) world.Services.Set(new MurmurManor.Sdk.Notifications.NotificationLaunch(openedId));
            // Disposed on leaving this block, after the world, so Status can still be read for the
            // return value.
            using var signals = new QuitSignals(world);
            int status;
            try
            {
                status = GameComposition.Run(world, cl, script, stderr);
            }
            catch (Exception e)
            {
                // Logged before the finally block disposes the world and its log.
                world.Log.Exception(e);
                stderr.WriteLine("MurmurManor: " + e.Message);
                status = Failed;
            }
            finally
            {
                world.Dispose();
            }
            // Disposed ahead of the using so that a failure while closing shows in Failure and can
            // still turn status 0 into 1; a status that is already nonzero is kept. The using
            // disposes it again, so TraceWriter.Dispose must accept a second call.
            trace.Dispose();
            if (trace.Failure != null)
            {
                stderr.WriteLine($"MurmurManor: cannot write trace {cl.TraceFile}: {trace.Failure}");
                if (status == 0) status = Failed;
            }
            // A signal outranks the game's own result: after SIGINT this gives 130 even if the
            // trace failed too.
            return signals.Status != 0 ? signals.Status : status;
        }
    }

    /// <summary>A trace must not overwrite the script it runs or anything the game keeps in its data folder.</summary>
    private static string? TraceTargetProblem(CommandLine cl, string dataDir)
    {
        var trace = Path.GetFullPath(cl.TraceFile!);
        if (Directory.Exists(trace)) return $"cannot write trace {cl.TraceFile}: it is a folder";
        if (cl.ScriptFile != null && SamePath(trace, Path.GetFullPath(cl.ScriptFile)))
            return $"--trace {cl.TraceFile} is the script itself; refusing to overwrite it";
        // With a data folder /d, /d/game.log becomes "game.log" and is protected, while /tmp/t
        // becomes "../tmp/t" and is allowed. A path on another drive comes back unchanged, hence
        // the first comparison.
        var inside = Path.GetRelativePath(dataDir, trace);
        if (inside != trace && !inside.StartsWith("..", StringComparison.Ordinal) && File.Exists(trace) && !IsTrace(trace))
            return $"--trace {cl.TraceFile} is a file of the data folder {dataDir}; refusing to overwrite it";
        return null;
    }

    // An earlier run's trace may be written over; nothing else the folder holds.
    private static bool IsTrace(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var first = reader.ReadLine();
            // An empty file (null first line) may be overwritten too. One that cannot be read
            // counts as no trace, so it is refused.
            return first == null || first.StartsWith("{\"t\":", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool SamePath(string a, string b)
    {
        if (a == b) return true;
        try
        {
            // Links and hard links: the same file under another name.
            var fa = new FileInfo(a);
            var fb = new FileInfo(b);
            // Follows a chain of symbolic links to its end. A plain file gives null and a missing
            // one is not asked, so both keep their own path. If /t/a links to /t/b, both sides
            // become /t/b and match.
            var ra = fa.Exists ? fa.ResolveLinkTarget(true)?.FullName ?? a : a;
            var rb = fb.Exists ? fb.ResolveLinkTarget(true)?.FullName ?? b : b;
            return ra == rb;
        }
        catch (IOException) { return false; }
    }
}
