using System.Diagnostics;
using MurmurManor.App.Tests.Cli;

namespace MurmurManor.App.Tests.EndToEnd;

/// <summary>
/// Scripts of <c>tests/EndToEnd</c> played by the built game as its own process, headless, one after the other
/// on one fresh data folder, as a player would launch them; each leaves its trace.
/// </summary>
internal sealed class Walkthrough : IDisposable
{
    private const int ExitLimitMs = 240_000;

    private readonly TempDir _root = new("mm-e2e-");

    private Walkthrough(string name) => Name = name;

    public string Name { get; }

    public string DataDir => Path.Combine(_root, "data");

    public List<TraceLog> Traces { get; } = [];

    /// <summary>What went wrong launching or ending a run; null when every script ended with status 0.</summary>
    public string? Failure { get; private set; }

    public TimeSpan Elapsed { get; private set; }

    public static string ScriptDir { get; } = FindScripts();

    public static Walkthrough Play(string name, params string[] scripts)
    {
        var run = new Walkthrough(name);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < scripts.Length && run.Failure == null; i++) run.PlayOne(scripts[i], i + 1);
        run.Elapsed = watch.Elapsed;
        return run;
    }

    private void PlayOne(string script, int n)
    {
        var trace = Path.Combine(_root, $"trace-{n}.jsonl");
        // Reachability is the machine's by default; a build machine without a network interface must not matter.
        using var game = ChildGame.Start(["--headless", "--data-dir", DataDir, "--set", "network.reachable=true",
            "--script", Path.Combine(ScriptDir, script), "--trace", trace]);
        var code = game.WaitForExit(ExitLimitMs);
        if (code != 0)
        {
            Failure = $"{script}: " + (code == null ? $"still running after {ExitLimitMs / 1000} s" : $"exit status {code}") + "\n" + game.Errors;
        }
        if (File.Exists(trace)) Traces.Add(TraceLog.Read(trace));
    }

    private static string FindScripts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "EndToEnd");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/EndToEnd above " + AppContext.BaseDirectory);
    }

    public void Dispose() => _root.Dispose();
}
