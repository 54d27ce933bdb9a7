/*
 * Launches the game in a window on a virtual X display and checks, from the trace and screenshot
 * it leaves, that the remote values were fetched over HTTP. The script waits for the remote_config
 * event before it takes the picture and quits, so a run that ends well has the fetch in its trace.
 */
using MurmurManor.Tests.Shared;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Services;

public class WindowLaunchTests
{
    [Fact]
    public void A_window_launch_fetches_the_remote_values_from_the_embedded_backend()
    {
        using var x = XvfbDisplay.Start();
        using var dir = new TempDir("mm-window-");
        var trace = Path.Combine(dir, "trace.jsonl");
        var script = Path.Combine(dir, "play.txt");
        var shot = Path.Combine(dir, "shot.png");
        File.WriteAllText(script, $"wait-until remote_config timeout 40\nscreenshot \"{shot}\"\nquit\n");
        var game = WindowGame.Run(x, ["--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", script], 90_000);
        Assert.True(game.ExitCode == 0, game.ToString());
        var run = Trace.Read(trace);
        // Only a window can be photographed: the run really drew frames on the X server.
        Assert.True(new FileInfo(shot).Length > 1000, "no screenshot");
        Assert.Contains(run.Of("http"), l => Trace.Text(l, "url").EndsWith("/remote-config") && Trace.Text(l, "status") == "200");
        // Single fails on a second remote_config event as well as on none.
        Assert.Equal("Success", Trace.Text(Assert.Single(run.Of("remote_config")), "status"));
        Assert.Contains(run.Of("log"), l => Trace.Text(l, "text") == "Fetch completed successfully!");
    }
}
