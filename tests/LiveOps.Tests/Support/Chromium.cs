/*
 * Runs an installed Chromium once per call and returns what it wrote to standard output. RunAsync
 * makes a temporary profile, starts the process with fixed switches followed by the caller's own,
 * waits up to 60 seconds and removes the profile whatever the outcome. A timeout or a non-zero
 * exit code becomes an exception that carries the browser's error output.
 */
using System.Diagnostics;

namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>Headless Chromium: the DOM it renders for a page, and a screenshot.</summary>
public static class Chromium
{
    public static string Executable()
    {
        foreach (var candidate in new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException("chromium is not installed: apt-get install chromium");
    }

    public static async Task<string> RunAsync(string url, params string[] extra)
    {
        // A profile of its own keeps runs from sharing cookies, cache or the profile lock.
        var profile = Directory.CreateTempSubdirectory("liveops-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(Executable()) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile })
            {
                start.ArgumentList.Add(a);
            }
            // Chromium refuses to start as root while its sandbox is on.
            if (Environment.UserName == "root")
            {
                start.ArgumentList.Add("--no-sandbox");
            }
            foreach (var a in extra)
            {
                start.ArgumentList.Add(a);
            }
            start.ArgumentList.Add(url);
            using var process = Process.Start(start)!;
            // Both pipes are drained while the process runs; a full pipe would block Chromium and
            // the wait would never end.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                // Child processes inherit the pipes, so the whole tree must go before the read of
                // stderr can finish.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish within 60 s: " + await stderr);
            }
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"chromium exited with {process.ExitCode}: {await stderr}");
            }
            return await stdout;
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }
}
