/*
 * Shows one reminder and ends, with no world, window or folder lock: it loads the settings, lays
 * the --set values over them, opens the trace and blocks on NotifyCommand.RunAsync, whose result
 * is the exit status. Launcher.Run calls it before taking the lock, so a running game does not
 * stop it.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tracing;
using MurmurManor.Sdk.Notifications;

namespace MurmurManor.App;

/// <summary>"--notify ID": the data folder's settings and the trace, then the reminder is shown.</summary>
public static class NotifyOption
{
    public static int Run(CommandLine cl, int id, TextWriter stderr)
    {
        var dataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
        var settings = new Settings { Rule = SettingRules.Check };
        var refused = new List<string>();
        var settingsFile = Path.Combine(dataDir, "settings.json");
        // A missing file is no error: the --set values are then applied to settings without any
        // from a file.
        if (File.Exists(settingsFile) && settings.LoadFile(settingsFile, refused) is { } problem)
        {
            stderr.WriteLine("MurmurManor: " + problem);
            return Launcher.BadInput;
        }
        foreach (var (k, v) in cl.Sets)
            if (settings.TrySet(k, v) is { } why) refused.Add("--set: " + why);
        // No game log is opened on this path, so refusals go to stderr alone.
        foreach (var w in refused) stderr.WriteLine("MurmurManor: warning: " + w);
        TraceWriter trace;
        try { trace = new TraceWriter(cl.TraceFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"MurmurManor: cannot write trace {cl.TraceFile}: {e.Message}");
            return Launcher.BadInput;
        }
        using (trace)
        {
            #pragma warning disable RS0030 // no frames run here: showing the reminder is the process's one job
            return NotifyCommand.RunAsync(id, dataDir, settings, trace, stderr).ConfigureAwait(false).GetAwaiter().GetResult();
            #pragma warning restore RS0030
        }
    }
}
