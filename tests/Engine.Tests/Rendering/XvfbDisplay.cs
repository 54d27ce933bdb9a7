using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>A private X server for window tests; DISPLAY is set in the native environment so GLFW sees it.</summary>
internal sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process _process;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>In use while a lock file names a live process; a server that was killed leaves its files behind, and a new one takes them over.</summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try { return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}"); }
        catch (IOException) { return true; }
    }

    private XvfbDisplay(Process p, int number)
    {
        _process = p;
        Number = number;
    }

    public int Number { get; }

    public static XvfbDisplay Start()
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null) throw new InvalidOperationException("Xvfb is missing: install the Debian package 'xvfb' (apt-get install -y xvfb).");
        for (var n = 91; n < 140; n++)
        {
            if (InUse(n)) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !Ready(n, p.Id)) Thread.Sleep(50);
            if (p.HasExited) continue;
            SetEnv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return new XvfbDisplay(p, n);
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    // Our server holds the lock and listens (a stale socket file of an earlier server may be there already).
    private static bool Ready(int n, int pid)
    {
        try { return File.Exists($"/tmp/.X11-unix/X{n}") && File.ReadAllText($"/tmp/.X{n}-lock").Trim() == pid.ToString(); }
        catch (IOException) { return false; }
    }

    /// <summary>Stops the server politely, so it removes its lock and socket and the number is free again.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Signal(_process.Id, SigTerm);
                if (!_process.WaitForExit(5000)) _process.Kill();
            }
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
