/*
 * Starts the game as a real process and checks how it ends on SIGTERM and SIGINT, and how a second
 * game on the same data folder is turned away. StartOnHome returns only when the trace shows the
 * home screen, so the tests act on a game that is fully up. A later Launcher.Run in the test
 * process then tries the same folder, to see whether its lock is free or held.
 */
namespace MurmurManor.App.Tests.Cli;

public sealed class SignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-signal-" + Guid.NewGuid().ToString("N"));

    public SignalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>A game on the home screen with the embedded backend running, waiting in real time for a long script wait.</summary>
    internal static ChildGame StartOnHome(string dir, out string trace)
    {
        var data = Path.Combine(dir, "data");
        trace = Path.Combine(dir, "trace.jsonl");
        var script = Path.Combine(dir, "play.txt");
        // The long wait keeps the game alive until a test ends it; with headless.realtime on, 600
        // seconds pass as real time.
        File.WriteAllText(script, "wait-until screen.shown name=ScreenHome timeout 60\nwait 600\n");
        var game = ChildGame.Start(["--headless", "--set", "headless.realtime=true", "--data-dir", data, "--trace", trace, "--script", script]);
        // A lambda cannot capture an out parameter, so the path is copied to a local.
        var t = trace;
        // The child needs time to create the trace, so its existence is tested first. The limit of
        // 90 s is longer than the script's own 60.
        ChildGame.WaitFor(() => File.Exists(t) && Lines(t).Any(l => l.Contains("\"kind\":\"screen.shown\",\"name\":\"ScreenHome\"")), 90, "the home screen");
        return game;
    }

    internal static string[] Lines(string file)
    {
        // The game still has the trace open for writing, so the reader must allow shared writing.
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The statuses follow the shell convention of 128 plus the signal number: 128 + 15 = 143 and
    /// 128 + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(ChildGame.SigTerm, 143)]
    [InlineData(ChildGame.SigInt, 130)]
    public void ASignalEndsTheGameAsItsOwnQuitDoes(int signal, int status)
    {
        using var game = StartOnHome(_dir, out var trace);
        Assert.Contains("http://127.0.0.1:", string.Join('\n', Lines(trace).Where(l => l.Contains("\"kind\":\"http\""))));
        // Read before the signal, because the process's entry under /proc is gone once it has
        // ended.
        var children = game.Children();
        // The game may have saved before this point, so only a higher count afterwards shows a
        // save made on the way out.
        var savesBefore = Lines(trace).Count(l => l.Contains("\"kind\":\"prefs.saved\""));

        game.Signal(signal);
        var exit = game.WaitForExit(10_000);

        Assert.True(exit == status, $"exit {exit?.ToString() ?? "none: still running"}: {game.Errors}");
        Assert.DoesNotContain("Unhandled exception", game.Errors);
        // The quit hooks ran and the store was written on the way out.
        var lines = Lines(trace);
        Assert.True(lines.Count(l => l.Contains("\"kind\":\"prefs.saved\"")) > savesBefore, "preferences saved at quit");
        Assert.Contains("\"i\"", File.ReadAllText(Path.Combine(_dir, "data", "prefs.json")));
        // Nothing the game started outlives it.
        Assert.All(children, pid => Assert.False(Directory.Exists($"/proc/{pid}"), $"child {pid} still runs"));
        // The folder's lock went with the process.
        var again = Launcher.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", Quit()], TextWriter.Null, new StringWriter());
        Assert.Equal(0, again);
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysWhoHasItAndLeavesItAlone()
    {
        using var first = StartOnHome(_dir, out _);
        var data = Path.Combine(_dir, "data");
        var log = File.ReadAllText(Path.Combine(data, "game.log"));

        var err = new StringWriter();
        var code = Launcher.Run(["--headless", "--data-dir", data, "--script", Quit()], TextWriter.Null, err);

        Assert.Equal(1, code);
        Assert.Contains($"is in use by process {first.Pid}", err.ToString());
        // The first game is still running and may have added lines, so the old text need only be
        // the beginning. A second game that emptied the log would fail here.
        Assert.StartsWith(log, File.ReadAllText(Path.Combine(data, "game.log")));
        // Ending with 143 shows that the first game was still running and answering signals after
        // the second was refused.
        first.Signal(ChildGame.SigTerm);
        Assert.Equal(143, first.WaitForExit(10_000));
    }

    /// <summary>
    /// Uses a file of its own, so the play.txt of the running game is left as it is.
    /// </summary>
    private string Quit()
    {
        var p = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(p, "quit\n");
        return p;
    }
}
