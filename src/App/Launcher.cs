using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.App;

/// <summary>Composition root: options, settings, world, host, scenes, script.</summary>
public static class Launcher
{
    public const int BadInput = 2;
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
        if (cl.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        // A reminder's timer: no window, no game, and the data folder may be in use by a running game.
        if (cl.NotifyId is { } notifyId) return NotifyOption.Run(cl, notifyId, stderr);

        var dataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
        var settings = new Settings();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"MurmurManor: cannot use data folder {dataDir}: {e.Message}");
            return BadInput;
        }
        var settingsError = settings.LoadFile(Path.Combine(dataDir, "settings.json"));
        if (settingsError != null)
        {
            stderr.WriteLine("MurmurManor: " + settingsError);
            return BadInput;
        }
        foreach (var (k, v) in cl.Sets) settings.Set(k, v);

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
        }

        if (!cl.Headless && !HasDisplay())
        {
            stderr.WriteLine("MurmurManor: no display to open a window on (DISPLAY is not set); run with --headless, or under Xvfb.");
            return Failed;
        }

        TraceWriter trace;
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
            if (cl.OpenedFromNotification is { } openedId) world.Services.Set(new MurmurManor.Sdk.Notifications.NotificationLaunch(openedId));
            try
            {
                return GameComposition.Run(world, cl, script, stderr);
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
                stderr.WriteLine("MurmurManor: " + e.Message);
                return Failed;
            }
            finally
            {
                world.Dispose();
            }
        }
    }

    private static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
