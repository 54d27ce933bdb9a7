/*
 * Runs the game as a separate dotnet process that a test can signal, watch and wait for. Start
 * redirects both output streams, and the constructor begins reading them at once. Error lines
 * gather in one buffer, filled by the reader callback and read by Errors under the same lock.
 * Dispose kills a game that is still running, so callers hold the object in a using declaration.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace MurmurManor.App.Tests.Cli;

/// <summary>The game as its own process, as a shell starts it: for signals, locks and crashes a test host must not share.</summary>
internal sealed partial class ChildGame : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly StringBuilder _err = new();

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private ChildGame(Process process)
    {
        _process = process;
        // Attached before reading begins so that no early line is missed. The callback runs on
        // another thread, hence the lock, and Data is null once the stream ends.
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_err) _err.AppendLine(e.Data);
        };
        // The output is read only to be dropped: a redirected pipe that nobody empties fills up
        // and blocks the game.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public static ChildGame Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MurmurManor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These values are laid over the environment inherited from the test process.
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return new ChildGame(Process.Start(psi)!);
    }

    public int Pid => _process.Id;

    public string Errors
    {
        get { lock (_err) return _err.ToString(); }
    }

    /// <summary>
    /// A result of 0 means only that the signal was sent; use WaitForExit to see its effect.
    /// </summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    /// <summary>The exit status, or null when the game is still running after <paramref name="ms"/>.</summary>
    public int? WaitForExit(int ms)
    {
        if (!_process.WaitForExit(ms)) return null;
        _process.WaitForExit(); // the output readers drain
        return _process.ExitCode;
    }

    /// <summary>Pids of the game's child processes now (ffmpeg, say).</summary>
    public List<int> Children()
    {
        var found = new List<int>();
        // Linux lists children per thread, so each thread's file is read. A text of "12 34 " gives
        // the pids 12 and 34.
        foreach (var task in Directory.EnumerateDirectories($"/proc/{_process.Id}/task"))
        {
            var file = Path.Combine(task, "children");
            if (!File.Exists(file)) continue;
            foreach (var p in File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                found.Add(int.Parse(p));
        }
        return found;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Passing true also kills the processes the game started. The wait after it lets them
            // not hold up the caller's clean-up of the folder.
            _process.Kill(true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    /// <summary>Waits until <paramref name="condition"/> holds, failing after <paramref name="seconds"/>.</summary>
    public static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked only after the condition has failed, so a condition that already holds
            // returns at once, whatever the time limit.
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what} within {seconds} s");
            #pragma warning disable RS0030 // a test thread polling another process, not a frame
            Thread.Sleep(50);
            #pragma warning restore RS0030
        }
    }
}
