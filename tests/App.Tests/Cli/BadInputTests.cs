/*
 * Runs the launcher on broken options, files and settings, and checks that the player gets a clear
 * message, the right exit status and undamaged data. Most tests call Launcher.Run inside the test
 * process on the data folder written by Fixture; the display test starts a separate process
 * through ChildGame. The table in Cases only names each fault, and the switch in the test turns
 * that name into arguments or files, so the two must be changed together.
 */
namespace MurmurManor.App.Tests.Cli;

public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// Tests look for the keep.me entry after the run to see that progress survived, so its exact
    /// spelling here matters.
    /// </summary>
    private const string Prefs = "{\"keep.me\":{\"s\":\"progress\"},\"Sound\":{\"i\":1}}";
    private const string SettingsJson = "{\"ads.debug\":true}";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one works in a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-bad-" + Guid.NewGuid().ToString("N"));

    public BadInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>A data folder holding a player's progress and settings, and a script beside it.</summary>
    private string[] Fixture(string script)
    {
        // Comes first because File.WriteAllText does not create missing folders.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), Prefs);
        File.WriteAllText(Path.Combine(Data, "settings.json"), SettingsJson);
        var play = Path.Combine(_dir, "play.txt");
        File.WriteAllText(play, script);
        // A complete, valid command line. Tests add options after it, and a repeated --data-dir or
        // --script is expected to win over the one given here.
        return ["--headless", "--data-dir", Data, "--script", play];
    }

    /// <summary>
    /// Each row holds the fault's name, the exit status and a piece of the message. In these rows,
    /// 2 goes with a mistake in the options or the script, and 1 with a file or folder that cannot
    /// be used.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "empty data folder", 2, "option --data-dir needs a value" },
        { "empty script", 2, "option --script needs a value" },
        { "empty trace", 2, "option --trace needs a value" },
        { "trace on a full disk", 1, "cannot write trace /dev/full" },
        { "trace over the script", 2, "is the script itself; refusing to overwrite it" },
        { "trace over the preferences", 2, "is a file of the data folder" },
        { "log file is a folder", 1, "cannot write the log file" },
        { "settings file is a folder", 1, "settings.json: it is a folder" },
        { "data folder not writable", 1, "cannot use data folder /sys/kernel" },
        { "screenshot headless", 2, "play.txt:2: screenshots need a window" },
        { "tap of a missing object", 2, "play.txt:2: no object 'Nowhere/Button'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputEndsInOneLineAndLosesNothing(string input, int status, string line)
    {
        // The arguments hold only the script's path, so a case below can still rewrite play.txt
        // before the launch.
        var args = new List<string>(Fixture("wait 0.2\nquit\n"));
        var play = Path.Combine(_dir, "play.txt");
        // There is no default branch: a name missing here would run the healthy fixture, end with
        // 0 and fail on the exit status.
        switch (input)
        {
            case "empty data folder": args.AddRange(["--data-dir", ""]); break;
            case "empty script": args.AddRange(["--script", ""]); break;
            case "empty trace": args.AddRange(["--trace", ""]); break;
            case "trace on a full disk": args.AddRange(["--trace", "/dev/full"]); break;
            case "trace over the script": args.AddRange(["--trace", play]); break;
            case "trace over the preferences": args.AddRange(["--trace", Path.Combine(Data, "prefs.json")]); break;
            case "log file is a folder": Directory.CreateDirectory(Path.Combine(Data, "game.log")); break;
            case "settings file is a folder":
                // The file has to go first, as a folder cannot be created where a file of that
                // name exists.
                File.Delete(Path.Combine(Data, "settings.json"));
                Directory.CreateDirectory(Path.Combine(Data, "settings.json"));
                break;
            case "data folder not writable": args.AddRange(["--data-dir", "/sys/kernel"]); break;
            // The faulty command sits on the second line, which is why the expected message says
            // play.txt:2.
            case "screenshot headless": File.WriteAllText(play, "wait 0.2\nscreenshot shot.png\n"); break;
            case "tap of a missing object": File.WriteAllText(play, "wait 0.2\ntap Nowhere/Button\n"); break;
        }

        var err = new StringWriter();
        var code = Launcher.Run(args, TextWriter.Null, err);

        var text = err.ToString();
        Assert.True(code == status, $"exit {code}: {text}");
        Assert.Contains(line, text);
        // Lines of a .NET stack trace begin this way, so finding none means the failure was
        // reported as a message and not as a raw exception.
        Assert.DoesNotContain("   at ", text);
        // One line says it; the game's own console lines ("[error] ...") may echo it besides.
        Assert.True(text.Split('\n').Count(l => l.Contains(line) && !l.StartsWith('[')) == 1, text);
        // The player's progress and settings are all still there.
        Assert.Contains("\"keep.me\":{\"s\":\"progress\"}", File.ReadAllText(Path.Combine(Data, "prefs.json")));
        // Skipped for the case that itself replaced the settings file with a folder, where there
        // is no text left to compare.
        if (input != "settings file is a folder") Assert.Equal(SettingsJson, File.ReadAllText(Path.Combine(Data, "settings.json")));
    }

    [Fact]
    public void ADisplayWithNoServerIsOneLineNotACrash()
    {
        // Without --headless the game has to open a window, which is what leads it to the display.
        var args = Fixture("quit\n").Where(a => a != "--headless").ToArray();
        // DISPLAY is set for the child alone, leaving the environment of the test process
        // unchanged.
        using var game = ChildGame.Start(args, new Dictionary<string, string> { ["DISPLAY"] = ":" + UnusedDisplay() });
        var exit = game.WaitForExit(30_000);
        Assert.True(exit == 1, $"exit {exit}: {game.Errors}");
        Assert.Contains("cannot open the display", game.Errors);
        // The whole file is compared, so even a rewrite that kept the progress but changed the
        // text would fail.
        Assert.Equal(Prefs, File.ReadAllText(Path.Combine(Data, "prefs.json")));
    }

    private static int UnusedDisplay()
    {
        // Counts up from 900 to the first number with neither a socket nor a lock file. If X900
        // has a socket, 901 is tried next, and so on without an upper limit.
        for (var n = 900; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    /// <summary>
    /// Each row pairs a key=value assignment with the warning it must cause. Some values have the
    /// wrong form, such as 'lots' for a number; '-5' is a number but out of range.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "headless.realtime=maybe", "setting 'headless.realtime' ignored: 'maybe' is not true or false" },
        { "http.timeout_seconds=-5", "setting 'http.timeout_seconds' ignored: '-5' is not a number of seconds above 0" },
        { "liveops.url=not a url", "setting 'liveops.url' ignored: 'not a url' is not an http or https address" },
        { "analytics.queue_cap=lots", "setting 'analytics.queue_cap' ignored: 'lots' is not a whole number above 0" },
        { "network.reachable=sometimes", "setting 'network.reachable' ignored: 'sometimes' is not auto, true or false" },
        { "no.such.setting=1", "unknown setting 'no.such.setting' ignored" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ABadSettingIsNamedInOneWarningAndTheGameRunsOnItsDefault(string assignment, string warning)
    {
        var args = new List<string>(Fixture("wait 0.2\nquit\n")) { "--set", assignment };
        var err = new StringWriter();
        var code = Launcher.Run(args, TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());
        // Exactly one console line may carry the warning, and the same text must also reach
        // game.log.
        Assert.Single(err.ToString().Split('\n'), l => l.Contains(warning));
        Assert.Contains(warning, File.ReadAllText(Path.Combine(Data, "game.log")));
    }

    [Fact]
    public void ABadEntryOfTheSettingsFileIsNamedToo()
    {
        var args = Fixture("wait 0.2\nquit\n");
        // 9000 is a well-formed number above the limit of 600, so it is refused for its range. The
        // run must still end with 0.
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{\"ads.debug\":true,\"ads.present_seconds\":9000}");
        var err = new StringWriter();
        Assert.Equal(0, Launcher.Run(args, TextWriter.Null, err));
        Assert.Contains("settings.json: setting 'ads.present_seconds' ignored: '9000' is not a number of seconds from 0 to 600", err.ToString());
    }
}
