using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Video;

/// <summary>
/// The ffmpeg and ffprobe programs of one world ("video.ffmpeg", "video.ffprobe" settings), and every
/// child process started from them, so that none outlives the world.
/// </summary>
public sealed class FfmpegTools : IDisposable
{
    private readonly Logger _log;
    private readonly object _lock = new();
    private readonly List<Process> _live = new();
    private bool? _available;

    internal FfmpegTools(Settings settings, Logger log)
    {
        _log = log;
        FfmpegPath = settings.GetString("video.ffmpeg", "ffmpeg")!;
        FfprobePath = settings.GetString("video.ffprobe", "ffprobe")!;
    }

    public string FfmpegPath { get; }
    public string FfprobePath { get; }

    /// <summary>The world's tools, created on first use.</summary>
    public static FfmpegTools For(World world)
    {
        var tools = world.Services.Get<FfmpegTools>();
        if (tools != null) return tools;
        tools = new FfmpegTools(world.Settings, world.Log);
        world.Services.Set(tools);
        return tools;
    }

    /// <summary>True when both programs can be found; the first failing check writes the one error line.</summary>
    public bool IsAvailable
    {
        get
        {
            lock (_lock)
            {
                if (_available.HasValue) return _available.Value;
                var missing = new[] { FfmpegPath, FfprobePath }.Where(p => FindProgram(p) == null).ToArray();
                _available = missing.Length == 0;
                if (missing.Length > 0)
                    _log.Error($"Video and camera are off: the program {string.Join(" and ", missing.Select(m => $"'{m}'"))} was not found. Install the Debian package \"ffmpeg\" (apt-get install ffmpeg).");
                return _available.Value;
            }
        }
    }

    internal static string? FindProgram(string name)
    {
        if (name.Contains(Path.DirectorySeparatorChar)) return File.Exists(name) ? name : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Starts a program with its arguments as a list (never through a shell), stdout piped.</summary>
    internal Process Start(string program, IEnumerable<string> arguments, bool readStderr = true)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = readStderr,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        p.Start();
        lock (_lock) _live.Add(p);
        return p;
    }

    private const int SetPipeSize = 1031; // F_SETPIPE_SZ
    private const int DefaultPipeBytes = 1 << 16;
    private const int MaxPipeBytes = 1 << 20;

    /// <summary>
    /// A large picture takes many handovers through the default 64 KB pipe, each side waking the other; a pipe
    /// near the picture's size (up to 1 MB) takes one or two. Small pictures keep the default. Best effort.
    /// </summary>
    internal static void WidenPipe(Stream stdout, int pictureBytes)
    {
        if (pictureBytes <= DefaultPipeBytes || !OperatingSystem.IsLinux() || stdout is not PipeStream pipe) return;
        var bytes = Math.Min(MaxPipeBytes, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)pictureBytes));
        try { _ = Fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), SetPipeSize, bytes); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, int argument);

    /// <summary>Kills the process if it still runs and reaps it; a second call for the same process does nothing.</summary>
    internal void End(Process? p)
    {
        if (p == null) return;
        // A stop on a worker and a release on the main thread may end the same process at once, and a Process
        // disposed twice at the same time throws: only the caller that takes it off the live list reaps it.
        lock (_lock)
            if (!_live.Remove(p)) return;
        try
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        p.Dispose();
    }

    internal int LiveCount
    {
        get { lock (_lock) return _live.Count(p => !HasExited(p)); }
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    public void Dispose()
    {
        Process[] all;
        lock (_lock) all = _live.ToArray();
        foreach (var p in all) End(p);
    }
}
