using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MurmurManor.Tests.Shared;

/// <summary>
/// A private X server for window tests, on the first free display number. A test that opens a window in its
/// own process asks for DISPLAY to be set in the native environment, where the window library reads it.
/// </summary>
internal sealed partial class XvfbDisplay : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process _process;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    private XvfbDisplay(Process p, int number)
    {
        _process = p;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number;

    /// <summary>
    /// Starts a server on a number it picks itself (-displayfd): the X server takes its lock atomically and
    /// clears the stale lock of a server that died, so parallel tests and earlier crashes never collide.
    /// </summary>
    public static XvfbDisplay Start(string screen = "1280x1024x24", bool setDisplay = false)
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Xvfb is missing: install the Debian package 'xvfb' (apt-get install -y xvfb).");
        var p = Process.Start(new ProcessStartInfo(exe, $"-displayfd 1 -screen 0 {screen} -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        p.BeginErrorReadLine();
        string? line;
        #pragma warning disable RS0030 // waits for the X server to print its display number
        try { line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult(); }
        #pragma warning restore RS0030
        catch (TimeoutException) { line = null; }
        if (line == null || !int.TryParse(line.Trim(), out var number))
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not start (no display number reported).");
        }
        if (setDisplay)
        {
            SetEnv("DISPLAY", $":{number}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        }
        return new XvfbDisplay(p, number);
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
