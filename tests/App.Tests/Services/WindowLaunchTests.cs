using System.Diagnostics;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Services;

public class WindowLaunchTests
{
    [Fact]
    public async Task A_window_launch_fetches_the_remote_values_from_the_embedded_backend()
    {
        using var x = XvfbDisplay.Start();
        var dir = Path.Combine(Path.GetTempPath(), "mm-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var trace = Path.Combine(dir, "trace.jsonl");
        var script = Path.Combine(dir, "play.txt");
        var shot = Path.Combine(dir, "shot.png");
        File.WriteAllText(script, $"wait-until remote_config timeout 40\nscreenshot \"{shot}\"\nquit\n");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "MurmurManor.dll"), "--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", script },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = x.Name;

        using var game = Process.Start(start)!;
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
        {
            try { await game.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { game.Kill(true); }
        }
        await game.WaitForExitAsync();

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await err}");
        var run = Trace.Read(trace);
        // Only a window can be photographed: the run really drew frames on the X server.
        Assert.True(new FileInfo(shot).Length > 1000, "no screenshot");
        Assert.Contains(run.Of("http"), l => Trace.Text(l, "url").EndsWith("/remote-config") && Trace.Text(l, "status") == "200");
        Assert.Equal("Success", Trace.Text(Assert.Single(run.Of("remote_config")), "status"));
        Assert.Contains(run.Of("log"), l => Trace.Text(l, "text") == "Fetch completed successfully!");
    }
}
