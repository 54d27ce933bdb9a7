/*
 * Runs the published game as a separate process and judges it by its exit code, its trace and the
 * files it leaves. The tests share one published folder through the fixture, but each works in a
 * temporary folder with its own HOME, so the data paths can be checked there. Script writes the
 * commands for a run and names its trace, which AssertReachedHome reads once the process has ended
 * with code 0. The install test depends on its order: install, launch, uninstall, then purge, each
 * step checking what the one before left.
 */
using System.Buffers.Binary;
using MurmurManor.App.Tests.Services;

namespace MurmurManor.App.Tests.Install;

/// <summary>The published game run from a folder of its own, and the scripts that install it for a player and take it away.</summary>
public class InstallTests(PublishedGame published) : IClassFixture<PublishedGame>
{
    /// <summary>
    /// Reaching home is enough to show that the game starts; quit then ends the process so that its
    /// exit code can be read.
    /// </summary>
    private static readonly string[] ToHome = { "wait-until screen.shown name=ScreenHome timeout 40", "quit" };

    // Where the data go without --data-dir: the XDG data home when it is a full path, else ~/.local/share, also
    // under a home folder that does not exist yet.
    public static TheoryData<string?, bool, string> DataHomes => new()
    {
        { null, true, "home/.local/share/murmur-manor" },
        { null, false, "home/.local/share/murmur-manor" },
        { "xdg", true, "xdg/murmur-manor" },
        { "relative/path", true, "home/.local/share/murmur-manor" },
    };

    /// <summary>
    /// Four cases: no XDG variable with and without an existing home folder, a full path, which is
    /// used, and a relative one, which must be ignored in favour of the default under HOME.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataHomes))]
    public void ThePublishedGameRunsFromAFolderOfItsOwnWithoutTheSdk(string? xdgDataHome, bool homeExists, string expectedData)
    {
        using var dir = new TempDir("mm-installed-");
        // Far from any checkout, and with a space in its name.
        var game = published.CopyTo(Path.Combine(dir, "Murmur Manor"));
        // Only the path is made here; the folder itself is created just for the cases that want
        // it.
        var home = Path.Combine(dir, "home");
        if (homeExists) Directory.CreateDirectory(home);
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/local/bin:/usr/bin:/bin", ["HOME"] = home };
        // "xdg" becomes a full path under the temporary folder, while the relative value is passed
        // on unchanged, since being relative is what that case tests. With null the variable is
        // not set here.
        if (xdgDataHome != null) env["XDG_DATA_HOME"] = xdgDataHome.StartsWith("relative", StringComparison.Ordinal) ? xdgDataHome : Path.Combine(dir, xdgDataHome);
        var (script, trace) = Script(dir);

        var (code, text) = Tool.Run(Path.Combine(game, "MurmurManor"), new[] { "--headless", "--script", script, "--trace", trace }, dir, env);

        Assert.True(code == 0, $"exit {code}: {Tail(text)}");
        AssertReachedHome(trace);
        Assert.True(File.Exists(Path.Combine(dir, expectedData, "prefs.json")), $"the data are in {expectedData}");
    }

    [Fact]
    public void TheInstallScriptPutsTheGameInPlaceAndTheUninstallScriptTakesItAway()
    {
        using var dir = new TempDir("mm-install-");
        // A home whose path means something to a shell and to a desktop entry unless quoted.
        var home = Directory.CreateDirectory(Path.Combine(dir, "it's a $HOME \"here\"")).FullName;
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/local/bin:/usr/bin:/bin", ["HOME"] = home };
        var repo = published.Repository;
        // Maps a path to its place under ~/.local, where the scripts install and where the data go
        // by default.
        string Local(string relative) => Path.Combine(home, ".local", relative);

        var (code, text) = Tool.Run("bash", new[] { Path.Combine(repo, "scripts", "install.sh"), "--from", published.Folder }, dir, env);
        Assert.True(code == 0, $"install: exit {code}: {text}");

        var launcher = Local("bin/murmur-manor");
        var entry = File.ReadAllLines(Local("share/applications/murmur-manor.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Icon=murmur-manor", entry);
        // The entry must decode back to the launcher's exact path, quotes, space and dollar sign
        // included.
        Assert.Equal(launcher, DesktopExec(entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))));
        // The size must match the 256x256 folder the icon is filed under.
        Assert.Equal((256, 256), PngSize(Local("share/icons/hicolor/256x256/apps/murmur-manor.png")));

        // Starts the game through the installed launcher, so the launcher too has to cope with the
        // awkward home path.
        var (script, trace) = Script(dir);
        (code, text) = Tool.Run(launcher, new[] { "--headless", "--script", script, "--trace", trace }, dir, env);
        Assert.True(code == 0, $"launcher: exit {code}: {Tail(text)}");
        AssertReachedHome(trace);
        var prefs = Local("share/murmur-manor/prefs.json");
        // The data must exist before the uninstall, or the later check that they stay would prove
        // nothing.
        Assert.True(File.Exists(prefs));

        (code, text) = Tool.Run("bash", new[] { Path.Combine(repo, "scripts", "uninstall.sh") }, dir, env);
        Assert.True(code == 0, $"uninstall: exit {code}: {text}");
        Assert.False(Directory.Exists(Local("lib/murmur-manor")));
        foreach (var gone in new[] { "bin/murmur-manor", "share/applications/murmur-manor.desktop", "share/icons/hicolor/256x256/apps/murmur-manor.png" })
            Assert.False(File.Exists(Local(gone)), gone + " is left");
        Assert.True(File.Exists(prefs), "the player's data stay");

        (code, text) = Tool.Run("bash", new[] { Path.Combine(repo, "scripts", "uninstall.sh"), "--purge" }, dir, env);
        // This second run finds the program already gone and must still succeed, with only the
        // data left to remove.
        Assert.True(code == 0, $"uninstall --purge: exit {code}: {text}");
        Assert.False(Directory.Exists(Local("share/murmur-manor")), "--purge removes the data");
    }

    private static (string Script, string Trace) Script(string dir)
    {
        // The file names are fixed, so each temporary folder serves one run. The trace does not
        // exist yet; the game writes it.
        var script = Path.Combine(dir, "home.txt");
        File.WriteAllLines(script, ToHome);
        return (script, Path.Combine(dir, "trace.jsonl"));
    }

    /// <summary>Home reached, with the catalogues, pictures and the embedded backend's files all found beside the program.</summary>
    private static void AssertReachedHome(string tracePath)
    {
        var trace = Trace.Read(tracePath);
        Assert.Contains(trace.Of("screen.shown"), l => Trace.Text(l, "name") == "ScreenHome");
        Assert.Contains(trace.Of("remote_config"), l => Trace.Text(l, "status") == "Success");
        // Gathers the log lines that contain "Missing", in that exact case, so a failure lists
        // them all.
        var missing = trace.Of("log").Select(l => Trace.Text(l, "text")).Where(t => t.Contains("Missing", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>The program an Exec line starts, unescaped as a desktop would: string escapes first, then the quoting.</summary>
    private static string DesktopExec(string line)
    {
        // In the file a dollar sign in the path reads \\$; this pass leaves \$ and the loop below
        // leaves $. A backslash in the path is four in the file, then two, then one.
        var value = line["Exec=".Length..].Replace("\\\\", "\\", StringComparison.Ordinal);
        // The length check keeps a single quote mark from counting as both the opening and the
        // closing one.
        Assert.True(value.Length >= 2 && value[0] == '"' && value[^1] == '"', "Exec quotes the path: " + line);
        var inner = value[1..^1];
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < inner.Length; i++)
        {
            // A backslash before one of the four special characters is skipped and that character
            // is kept as it is. Any of the four standing alone fails the test, as does a backslash
            // before another character or at the end.
            if (inner[i] == '\\' && i + 1 < inner.Length && "\"`$\\".Contains(inner[i + 1])) i++;
            else Assert.True(inner[i] is not ('"' or '`' or '$' or '\\'), $"unescaped {inner[i]} in {line}");
            sb.Append(inner[i]);
        }
        return sb.ToString();
    }

    private static (int, int) PngSize(string path)
    {
        // The 8-byte signature is followed by the header chunk's length and type, 4 bytes each, so
        // the width starts at byte 16 and the height at 20, both big-endian. A file under 24 bytes
        // throws here.
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(head[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }

    /// <summary>
    /// Keeps the last 2000 characters for the failure message; a shorter or empty text comes back
    /// whole.
    /// </summary>
    private static string Tail(string text) => text[^Math.Min(text.Length, 2000)..];
}
