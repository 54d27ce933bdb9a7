using System.ComponentModel;
using System.Diagnostics;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Devices;

/// <summary>
/// Starts desktop programs (browser opener, settings panel) without a shell and without waiting on
/// the main thread. Each child is awaited in the background and disposed once it exits, so none lingers as
/// a zombie; its output is read and dropped so a chatty program never blocks on a full pipe.
/// </summary>
internal sealed class ProcessLauncher
{
    private readonly Logger _log;
    private readonly string? _searchPath;

    /// <param name="searchPath">The directories to look in, PATH-style; null reads PATH.</param>
    public ProcessLauncher(Logger log, string? searchPath = null)
    {
        _log = log;
        _searchPath = searchPath;
    }

    /// <summary>The exit of the last program started (its exit code), for whoever needs to know it finished.</summary>
    public Task<int>? LastExit { get; private set; }

    public int LastProcessId { get; private set; }

    /// <summary>The full path of <paramref name="program"/>: itself when it names a path, else the first match on the search path.</summary>
    public string? Find(string program)
    {
        if (string.IsNullOrWhiteSpace(program)) return null;
        if (program.Contains('/')) return IsExecutable(program) ? Path.GetFullPath(program) : null;
        var dirs = (_searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in dirs)
        {
            var candidate = Path.Combine(dir, program);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts <paramref name="path"/> with each argument passed as one argument; false (and one log line) when it cannot start.</summary>
    public bool Start(string path, IReadOnlyList<string> args, string what)
    {
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"Cannot {what}: {Path.GetFileName(path)} did not start ({e.Message})");
            return false;
        }
        LastProcessId = process.Id;
        LastExit = ReapAsync(process, Path.GetFileName(path), what);
        return true;
    }

    private async Task<int> ReapAsync(Process process, string name, string what)
    {
        using (process)
        {
            string? firstError = null;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (firstError == null && !string.IsNullOrWhiteSpace(e.Data)) firstError = e.Data;
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            await process.WaitForExitAsync().ConfigureAwait(false);
            var code = process.ExitCode;
            if (code != 0) _log.Warning($"Cannot {what}: {name} exited with {code}{(firstError == null ? "" : ": " + firstError)}");
            return code;
        }
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
