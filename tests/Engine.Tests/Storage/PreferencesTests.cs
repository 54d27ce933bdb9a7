/*
 * Covers the preference store through real files: a round trip between two worlds, a store that
 * cannot be parsed, and a child process killed during its saves. Each check opens a new TestWorld
 * on the folder used before, so the values it reads come from disk and not from memory.
 */
using System.Diagnostics;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void ValuesSurviveASaveAndANewWorldAndTypesDoNotMix()
    {
        string dir;
        using (var t = new TestWorld())
        {
            dir = t.DataDir;
            var p = t.World.Prefs;
            p.SetInt("Sound", 1);
            p.SetFloat("volume", 0.25f);
            p.SetString("DataUser", "eyJ4IjoxfQ==");
            p.Save();
            var saved = t.Events.Single(e => e.Kind == "prefs.saved");
            // The saved event lists the keys in the order they were first set.
            Assert.Equal("[\"Sound\",\"volume\",\"DataUser\"]", System.Text.Json.JsonSerializer.Serialize(saved["keys"]));
            // Closes only the world: disposing t here would also dispose its temporary folder,
            // which t2 is about to read.
            t.World.Dispose();
            using var t2 = new TestWorld(dataDir: dir);
            var q = t2.World.Prefs;
            Assert.Equal(1, q.GetInt("Sound"));
            Assert.Equal(0.25f, q.GetFloat("volume"));
            Assert.Equal("eyJ4IjoxfQ==", q.GetString("DataUser"));
            Assert.Equal(7, q.GetInt("volume", 7)); // a float key read as int gives the default
            Assert.False(q.HasKey("missing"));
            q.DeleteKey("Sound");
            Assert.False(q.HasKey("Sound"));
        }
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void UnreadableStoreIsMovedAsideAndTheGameStartsEmpty(string content)
    {
        using var dir = new TempDir("mm-prefs-");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        using var t = new TestWorld(dataDir: dir);
        Assert.False(t.World.Prefs.HasKey("k"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "prefs.json.corrupt")));
        // The bad store is moved, not copied, so no prefs.json exists until the next Save creates
        // one.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
        Assert.Single(t.Events, e => e.Kind == "log" && e.FieldText("level") == "error");
        t.World.Prefs.SetInt("fresh", 1);
        t.World.Prefs.Save();
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void AProcessKilledWhileSavingLeavesAReadableStore()
    {
        using var dir = new TempDir("mm-kill-");
        var exe = Path.Combine(AppContext.BaseDirectory, "MurmurManor.PrefsCrash.dll");
        // The fixed seed repeats the same series of delays, though where each kill lands still
        // depends on the machine.
        var rng = new Random(3);
        for (var round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(exe);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            // Blocks until the child reports that it is saving, so the delay does not include its
            // start-up time.
            Assert.Equal("saving", p.StandardOutput.ReadLine());
            #pragma warning disable RS0030 // kills the child at a random moment of its save
            Thread.Sleep(rng.Next(5, 60));
            #pragma warning restore RS0030
            p.Kill();
            p.WaitForExit();

            using var t = new TestWorld(dataDir: dir);
            var counter = t.World.Prefs.GetInt("counter");
            var blob = t.World.Prefs.GetString("blob");
            Assert.True(counter >= 1, "the store must hold a complete earlier save");
            // The blob's letter follows from the counter: 27 % 26 = 1 gives 200,000 times 'b'. A
            // store mixing two saves would break this match or the one on "half".
            Assert.Equal(new string((char)('a' + counter % 26), 200_000), blob);
            Assert.Equal(counter / 2f, t.World.Prefs.GetFloat("half"));
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json.corrupt")));
            t.World.Dispose();
        }
    }
}
