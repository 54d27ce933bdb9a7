/*
 * Plays short window scripts in the real game and checks the exit status and error text each ends
 * in. Every case gets its own temporary folder, which holds the script, the game's data and any
 * screenshot. A case that should succeed is also judged by the size of the picture it saved.
 */
using Raylib_cs;
using MurmurManor.App.Tests.Support;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Window;

public sealed class WindowScriptErrorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-window-script-" + Guid.NewGuid().ToString("N"));

    public WindowScriptErrorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    public static TheoryData<string, int, string> Cases => new()
    {
        // A size past the display's is capped to it (the X server would end the connection), and the run goes on.
        { "set window.size 99999x99999\nwait 0.5\nscreenshot \"{shot}\"\nquit\n", 0, "" },
        // A screenshot that cannot be written fails the run, naming the line.
        { "wait 0.2\nscreenshot /proc/no-such-folder/shot.png\nwait 0.5\nquit\n", 1, "play.txt:3: screenshot not written" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptedWindowRequestsEndInTheirStatus(string script, int status, string line)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var play = Path.Combine(_dir, "play.txt");
        // The added first line moves each case down by one: the screenshot on a case's second line
        // is reported as play.txt:3.
        File.WriteAllText(play, "wait-until scene.activated name=Init timeout 30\n" + script.Replace("{shot}", shot));
        using var display = XvfbDisplay.Start("1024x768x24");
        var (code, err) = WindowGame.Run(display, ["--data-dir", Path.Combine(_dir, "data"), "--script", play], 90_000);

        Assert.True(code == status, $"exit {code}: {err}");
        Assert.Contains(line, err);
        if (status != 0) return;
        var image = Raylib.LoadImage(shot);
        try
        {
            // The limits are those of the 1024x768 display started above, so a picture within them
            // shows the huge request was capped.
            Assert.True(image.Width is > 0 and <= 1024 && image.Height is > 0 and <= 768, $"window of {image.Width}x{image.Height}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
