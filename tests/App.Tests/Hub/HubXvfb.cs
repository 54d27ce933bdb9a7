/*
 * Runs an Xvfb process on a display number from 141 to 189 and points DISPLAY at it for the
 * current process. Start tries the numbers in order and hands the running process to the returned
 * object, which owns it until Dispose kills it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MurmurManor.App.Tests.Hub;

/// <summary>A private X server tall enough for the reference layout; DISPLAY is set where the window library looks.</summary>
internal sealed partial class HubXvfb : IDisposable
{
    private readonly Process _process;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private HubXvfb(Process p) => _process = p;

    public static HubXvfb Start()
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Xvfb is missing: install the Debian package 'xvfb'.");
        for (var n = 141; n < 190; n++)
        {
            // A lock or socket file marks the number as taken, so no server is started on it.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1200x2000x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Both redirected pipes are drained, since a full pipe would block the server.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // A server that has exited did not get this number, so the next one is tried.
            if (p.HasExited) continue;
            // On Unix the runtime keeps its own copy of the environment, so native code sees only
            // the setenv value and managed code only the one set below.
            SetEnv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return new HubXvfb(p);
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
