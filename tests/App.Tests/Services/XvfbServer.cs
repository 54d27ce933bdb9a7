/*
 * Starts an Xvfb process on an unused display number and kills it on Dispose. Start tries 141 to
 * 189 in order and throws when none works; Display then holds the name clients connect to, such as
 * ":141".
 */
using System.Diagnostics;

namespace MurmurManor.App.Tests.Services;

/// <summary>A private X server for a game process started in a window.</summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    private XvfbServer(Process p, int number)
    {
        _process = p;
        Display = $":{number}";
    }

    public string Display { get; }

    public static XvfbServer Start()
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Xvfb is missing: install the Debian package 'xvfb' (apt-get install -y xvfb).");
        for (var n = 141; n < 190; n++)
        {
            // A lock file or socket marks the number as taken, so no process is started for it.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Both redirected pipes must be drained, or the server could block once a buffer
            // fills.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The socket's appearance ends the wait; if the process exits first, the loop moves on
            // to the next number.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited) return new XvfbServer(p, n);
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
