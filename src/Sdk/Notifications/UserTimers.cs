using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Sdk.Notifications;

/// <summary>
/// One-shot timers of the session's user service manager: each starts a command once at a local time, whether the
/// game runs or not. Programs are started without a shell, every value as an argument of its own, and only plain
/// unit names, times the code formats itself and paths of plain characters are handed over (the manager expands
/// '%' and '$' in a command line, so those never get there). Calls block: run them off the frame thread.
/// </summary>
public sealed partial class UserTimers
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly string _systemdRun;
    private readonly string _systemctl;
    private readonly Logger? _log;

    public UserTimers(string systemdRun, string systemctl, Logger? log)
    {
        _systemdRun = systemdRun;
        _systemctl = systemctl;
        _log = log;
    }

    /// <summary>True when a user service manager answers.</summary>
    public bool Available() => Run(_systemctl, ["--user", "show-environment"], quiet: true) == 0;

    /// <summary>Makes the timer <paramref name="unit"/> that runs <paramref name="command"/> at <paramref name="at"/>; false when refused.</summary>
    public bool Start(string unit, DateTime at, IReadOnlyList<string> command)
    {
        if (!IsUnitName(unit) || command.Count == 0 || !command.All(IsPlainArgument))
        {
            _log?.Warning($"Reminder timer {Clip(unit)} refused: only plain names and paths are handed to the service manager");
            return false;
        }
        var args = new List<string>
        {
            "--user",
            "--unit=" + unit,
            "--on-calendar=" + at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            "--timer-property=AccuracySec=1s",
            "--collect",
            "--quiet",
            "--",
        };
        args.AddRange(command);
        return Run(_systemdRun, args) == 0;
    }

    /// <summary>Stops (and so removes) the timers of <paramref name="units"/>; names that are not plain are skipped.</summary>
    public bool Stop(IEnumerable<string> units)
    {
        var names = units.Where(IsUnitName).Select(u => u + ".timer").ToList();
        if (names.Count == 0) return true;
        var args = new List<string> { "--user", "stop" };
        args.AddRange(names);
        return Run(_systemctl, args) == 0;
    }

    public static bool IsUnitName(string? name) => name != null && name.Length <= 200 && UnitPattern().IsMatch(name);

    /// <summary>Options of our own, digits, and absolute paths of letters, digits and "/._+-".</summary>
    public static bool IsPlainArgument(string? arg) => arg != null && arg.Length <= 4096 && ArgumentPattern().IsMatch(arg);

    private int Run(string program, IReadOnlyList<string> args, bool quiet = false)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("no process");
            process.StandardInput.Close();
            _ = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                try { process.Kill(true); }
                catch (InvalidOperationException) { }
                if (!quiet) _log?.Warning($"{Path.GetFileName(program)} did not answer within {Limit.TotalSeconds:0} s");
                return -1;
            }
            process.WaitForExit();
            if (process.ExitCode != 0 && !quiet)
            {
                #pragma warning disable RS0030 // the process has exited and its error stream is read to the end: this never blocks
                var first = error.IsCompletedSuccessfully ? error.GetAwaiter().GetResult().Split('\n')[0].Trim() : "";
                #pragma warning restore RS0030
                _log?.Warning($"{Path.GetFileName(program)} failed with {process.ExitCode}{(first.Length > 0 ? ": " + first : "")}");
            }
            return process.ExitCode;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            if (!quiet) _log?.Warning($"{Path.GetFileName(program)} did not start ({e.Message})");
            return -1;
        }
    }

    private static string Clip(string? s) => s == null ? "" : s.Length <= 60 ? s : s[..60] + "...";

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z")]
    private static partial Regex UnitPattern();

    [GeneratedRegex(@"^(--[a-z][a-z-]*|[0-9]+|/[A-Za-z0-9/._+-]*)\z")]
    private static partial Regex ArgumentPattern();
}
