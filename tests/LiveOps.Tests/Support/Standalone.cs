/*
 * Starts the backend with dotnet, gathers its output in the background and ends it on disposal.
 * Short runs use RunAsync, which waits for the exit and returns everything. Longer ones call
 * Start, then WaitUntilListeningAsync before the first request, and rely on DisposeAsync to kill
 * the process. Output handlers fill two queues from other threads, and the Stdout and Stderr
 * properties copy them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>The backend as its own process (<c>dotnet MurmurManor.LiveOps.dll ...</c>), as an operator runs it.</summary>
public sealed class Standalone : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _stdout = new();
    private readonly ConcurrentQueue<string> _stderr = new();

    private Standalone(Process process)
    {
        _process = process;
        // A null line marks the end of the stream and is not output.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _stdout.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _stderr.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Stdout => [.. _stdout];
    public IReadOnlyList<string> Stderr => [.. _stderr];
    public bool HasExited => _process.HasExited;
    /// <summary>
    /// Valid only after the process has exited; Process throws before that.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public static Standalone Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>Starts it with <paramref name="environment"/> added to this process's variables (PGPASSWORD left out unless given).</summary>
    public static Standalone Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MurmurManor.LiveOps.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // The child starts with a copy of this process's variables. Removing PGPASSWORD first
        // keeps a developer's own setting from deciding a test, and the loop below can still put
        // one back.
        start.Environment.Remove("PGPASSWORD");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        return new Standalone(Process.Start(start)!);
    }

    /// <summary>Runs to the end; exit code and output.</summary>
    public static async Task<(int Code, IReadOnlyList<string> Stdout, IReadOnlyList<string> Stderr)> RunAsync(params string[] args)
    {
        // If the wait times out, leaving the method disposes the process and so kills it.
        await using var p = Start(args);
        await p.WaitForExitAsync(TimeSpan.FromSeconds(30));
        return (p.ExitCode, p.Stdout, p.Stderr);
    }

    public async Task WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        await _process.WaitForExitAsync(cts.Token);
        // The asynchronous readers deliver their last lines once the streams close.
        _process.WaitForExit();
    }

    /// <summary>Waits until <paramref name="baseUrl"/> answers, or fails with what the process wrote.</summary>
    public async Task WaitUntilListeningAsync(string baseUrl)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Tries up to 300 times with a pause of 100 ms after each refused connection, so about 30
        // seconds plus the time of the calls. Any HTTP answer counts, whatever its status, so a
        // backend whose store is unreachable can still pass.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            // A process that has ended will never answer, so the loop stops early and the
            // exception shows its output.
            if (_process.HasExited)
            {
                break;
            }
            try
            {
                using var response = await http.GetAsync(baseUrl + "/remote-config");
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException("the backend did not start listening: " + string.Join("\n", Stdout.Concat(Stderr)));
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void KillHard() => _process.Kill(entireProcessTree: true);

    public async ValueTask DisposeAsync()
    {
        // Waiting after the kill means the process no longer holds its port or files when the
        // caller cleans up its folders.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
