using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Window;

public sealed class QuietConsoleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-quiet-" + Guid.NewGuid().ToString("N"));

    public QuietConsoleTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    // The test machines have no sound card: the sound and window libraries' probing would fill the console.
    [Fact]
    public void NativeLibrariesSpeakInTheLogFileAndThePlayerSeesOneLineAboutSound()
    {
        var play = Path.Combine(_dir, "play.txt");
        File.WriteAllText(play, "wait-until scene.activated name=Loading timeout 30\nwait 1\nquit\n");
        var data = Path.Combine(_dir, "data");
        var (code, err) = WindowGame.Run(["--data-dir", data, "--script", play]);
        Assert.True(code == 0, $"exit {code}: {err}");

        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the game's own lines: its launcher's, and its console's once turned on.
        Assert.All(lines, l => Assert.True(l.StartsWith("MurmurManor: ", StringComparison.Ordinal) || l.StartsWith('['), l));
        var sound = lines.Where(l => l.StartsWith("MurmurManor: ", StringComparison.Ordinal)).ToList();
        if (File.Exists("/proc/asound/cards") && File.ReadAllText("/proc/asound/cards").Contains('['))
            return; // a machine with a card has nothing to say about sound
        Assert.Equal(["MurmurManor: no sound device found; sound is off"], sound);
        Assert.Contains("raylib: AUDIO:", File.ReadAllText(Path.Combine(data, "game.log")));
    }
}
