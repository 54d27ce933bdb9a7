using System.Diagnostics;
using System.Text.Json;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Storage;

/// <summary>Saves handed to the writer thread: what reaches the disk, what the trace says, and when.</summary>
public class PreferencesWriterTests
{
    private static string[] SavedKeys(TestWorld t)
    {
        lock (t.Events)
            return t.Events.Where(e => e.Kind == "prefs.saved")
                .SelectMany(e => ((IEnumerable<string>)e["keys"]!)).ToArray();
    }

    /// <summary>Steps frames until the trace shows a save (the writer reports through the main-thread queue).</summary>
    private static void StepUntilSaved(TestWorld t)
    {
        var clock = Stopwatch.StartNew();
        while (SavedKeys(t).Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) t.Step();
    }

    [Fact]
    public void BackgroundSavesReachTheFileAndTheTraceWithEveryKeyOnce()
    {
        using var t = new TestWorld();
        var p = t.World.Prefs;
        p.WriteInBackground(t.World.MainThread);
        p.SetInt("a", 1);
        p.Save();
        p.SetString("b", "two");
        p.Save();
        p.SetInt("a", 3);
        p.Save();
        p.FinishBackgroundWrites();

        // The last save is on disk, whole, once the writes are finished.
        using (var doc = JsonDocument.Parse(File.ReadAllText(p.FilePath)))
        {
            Assert.Equal(3, doc.RootElement.GetProperty("a").GetProperty("i").GetInt32());
            Assert.Equal("two", doc.RootElement.GetProperty("b").GetProperty("s").GetString());
        }
        Assert.False(File.Exists(p.FilePath + ".tmp"));
        // Reported on the main thread in a later frame, never from the writer itself.
        Assert.Empty(SavedKeys(t));
        t.Step();
        Assert.Equal(["a", "b"], SavedKeys(t).Distinct().Order());
        Assert.All(t.Events.Where(e => e.Kind == "prefs.saved"), e => Assert.Equal(1, e.Frame));

        // After the writes are finished, a save is written in the caller's frame again.
        p.SetInt("c", 4);
        p.Save();
        Assert.Contains("\"c\"", File.ReadAllText(p.FilePath));
    }

    [Fact]
    public void ABackgroundSaveTheDiskRefusesIsLoggedAndItsKeysGoWithTheNextSave()
    {
        using var t = new TestWorld();
        var p = t.World.Prefs;
        // A folder where the temporary file goes: every write fails until it is gone.
        Directory.CreateDirectory(p.FilePath + ".tmp");
        p.WriteInBackground(t.World.MainThread);
        p.SetInt("lost", 1);
        p.Save();
        p.FinishBackgroundWrites();
        t.Step();
        Assert.Contains(t.Events, e => e.Kind == "log" && e.FieldText("level") == "error" && e.FieldText("text").StartsWith("Preferences could not be saved", StringComparison.Ordinal));
        Assert.Empty(SavedKeys(t));
        Assert.False(File.Exists(p.FilePath));

        Directory.Delete(p.FilePath + ".tmp");
        p.WriteInBackground(t.World.MainThread);
        p.SetInt("next", 2);
        p.Save();
        StepUntilSaved(t);
        Assert.Equal(["lost", "next"], SavedKeys(t).Order());
    }

    [Fact]
    public void AProcessKilledWhileItsWriterSavesLeavesAReadableStore()
    {
        using var dir = new TempDir("mm-kill-bg-");
        var exe = Path.Combine(AppContext.BaseDirectory, "MurmurManor.PrefsCrash.dll");
        var rng = new Random(5);
        for (var round = 0; round < 4; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(exe);
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add("background");
            using var proc = Process.Start(psi)!;
            Assert.Equal("saving", proc.StandardOutput.ReadLine());
            #pragma warning disable RS0030 // kills the child at a random moment of its writer's save
            Thread.Sleep(rng.Next(5, 60));
            #pragma warning restore RS0030
            proc.Kill();
            proc.WaitForExit();

            using var t = new TestWorld(dataDir: dir);
            var counter = t.World.Prefs.GetInt("counter");
            Assert.True(counter >= 1, "the store must hold a complete earlier save");
            Assert.Equal(new string((char)('a' + counter % 26), 200_000), t.World.Prefs.GetString("blob"));
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json.corrupt")));
            t.World.Dispose();
        }
    }
}
