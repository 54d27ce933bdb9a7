/*
 * Runs the launcher inside the test process and checks the exit status, the messages and the trace
 * for good and bad command lines. The statuses seen here are 0 for a normal end, 2 for a bad
 * option, script or settings file, and 3 for a wait-until that runs out of time. Whether the trace
 * file exists tells if the game had started: an error found while reading the script must leave
 * none, one met while playing it must leave one.
 */
using MurmurManor.App;

namespace MurmurManor.App.Tests.Cli;

public class LaunchTests
{
    /// <summary>
    /// Both streams are captured in memory and returned with the exit code once the run is over, so
    /// nothing reaches the real console.
    /// </summary>
    private static (int Code, string Out, string Err) Launch(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Launcher.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The result is handed straight to string parameters, which take it as the folder's path. Hold
    /// it in a using declaration so it is disposed after the test.
    /// </summary>
    private static TempDir NewDir() => new("mm-app-");

    /// <summary>
    /// The file name matters: expected messages begin with play.txt and a line number.
    /// </summary>
    private static string Script(string dir, string text)
    {
        var p = Path.Combine(dir, "play.txt");
        File.WriteAllText(p, text);
        return p;
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--seed", "option --seed needs a value")]
    [InlineData("--seed x1", "--seed needs a whole number")]
    [InlineData("--set novalue", "--set needs key=value")]
    [InlineData("--data-dir --headless", "option --data-dir needs a value")]
    public void BadOptionsExitWithTwoAndSayWhy(string args, string message)
    {
        // Each case is split at spaces, so no single argument in the table can contain one.
        // "--data-dir --headless" becomes two arguments and shows that an option is not taken as
        // another's value.
        var (code, _, err) = Launch(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (code, output, _) = Launch("--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--headless", "--seed", "--data-dir", "--set", "--script", "--trace" })
            Assert.Contains(o, output);
    }

    [Theory]
    [InlineData("wait\n", 1, "wait needs one number")]
    [InlineData("# fine\nwait 1\ntapp Canvas/Home\n", 3, "unknown command 'tapp'")]
    [InlineData("wait-until scene.activated name\n", 1, "'name' is not field=value")]
    [InlineData("wait-until x timeout 3 name=y\n", 1, "timeout must be last")]
    [InlineData("drag A 1\n", 1, "drag needs an object path and two numbers")]
    [InlineData("key Banana\n", 1, "key needs one key name")]
    [InlineData("network maybe\n", 1, "network needs on or off")]
    [InlineData("set window.size 10by20\n", 1, "set needs key=value")]
    [InlineData("tap \"unclosed\n", 1, "unclosed quote")]
    [InlineData("quit now\n", 1, "quit takes no arguments")]
    [InlineData("wait 1\ntap \"\"\n", 2, "bad object path: empty object path")]
    [InlineData("tap ///\n", 1, "bad object path: '///' has an empty name")]
    [InlineData("drag UIManager// 1 2\n", 1, "bad object path: 'UIManager//' ends with '/'")]
    [InlineData("scroll \"#0\" 3\n", 1, "bad object path: '#0': siblings count from #1")]
    public void BadScriptLinesExitWithTwoBeforeTheGameStarts(string script, int line, string message)
    {
        using var dir = NewDir();
        var trace = Path.Combine(dir, "trace.jsonl");
        // The trace path is passed only so that its absence afterwards can show that no game was
        // started.
        var (code, _, err) = Launch("--headless", "--data-dir", dir, "--trace", trace, "--script", Script(dir, script));
        Assert.Equal(2, code);
        Assert.Contains($"play.txt:{line}: {message}", err);
        Assert.False(File.Exists(trace), "the game must not have started");
    }

    [Fact]
    public void ScriptWaitsOnTheSimulatedClockThenQuits()
    {
        using var dir = NewDir();
        var trace = Path.Combine(dir, "trace.jsonl");
        var (code, _, err) = Launch("--headless", "--data-dir", dir, "--trace", trace, "--script",
            Script(dir, "wait 2\nwait-until scene.activated name=Init timeout 1\nset foo=bar\nquit\n"));
        Assert.True(code == 0, err);
        // The text is matched as one piece, so the order of the fields in the trace line matters
        // as well as their values.
        Assert.Contains("\"kind\":\"scene.activated\",\"name\":\"Init\",\"index\":0", File.ReadAllText(trace));
    }

    [Fact]
    public void WaitUntilThatNeverMatchesExitsWithThree()
    {
        using var dir = NewDir();
        // Nothing emits this event, so the wait can end only by its timeout, and the message must
        // repeat the 0.5 given here.
        var (code, _, err) = Launch("--headless", "--data-dir", dir, "--script", Script(dir, "wait-until never.happens timeout 0.5\n"));
        Assert.Equal(3, code);
        Assert.Contains("play.txt:1: wait-until timed out after 0.5 s", err);
    }

    [Fact]
    public void ObjectMissingWhenItsLineRunsExitsWithTwoNamingTheLine()
    {
        using var dir = NewDir();
        var trace = Path.Combine(dir, "trace.jsonl");
        var (code, _, err) = Launch("--headless", "--data-dir", dir, "--trace", trace, "--script", Script(dir, "wait 0.5\ntap Nowhere//Btn\n"));
        Assert.Equal(2, code);
        // The message gives the place, the path, the reason in brackets and the command as
        // written, and must appear on exactly one line.
        Assert.Single(err.Split('\n'), l => l.Contains("play.txt:2: no object 'Nowhere//Btn' (no root 'Nowhere'): tap Nowhere//Btn"));
        Assert.True(File.Exists(trace), "the game had started");
    }

    [Fact]
    public void BadSettingsFileIsABadOption()
    {
        using var dir = NewDir();
        // This is valid JSON, but a list is not accepted as a setting's value, so the launch ends
        // with 2.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"a\": [1]}");
        var (code, _, err) = Launch("--headless", "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains("setting 'a' must be text", err);
    }
}
