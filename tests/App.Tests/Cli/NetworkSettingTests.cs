namespace MurmurManor.App.Tests.Cli;

public sealed class NetworkSettingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-net-" + Guid.NewGuid().ToString("N"));

    public NetworkSettingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    // "false" means no network from the first frame, as a script's "network off" does: even the backend
    // inside the game's own process is not reached, so no ad loads.
    [Fact]
    public void NoNetworkFromLaunchFailsEveryRequestAtOnce()
    {
        var trace = Path.Combine(_dir, "trace.jsonl");
        var script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(script, "wait-until screen.shown name=ScreenHome timeout 60\nwait 6\nquit\n");
        var err = new StringWriter();
        var code = Launcher.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace, "--script", script,
            "--set", "network.reachable=false"], TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());

        var lines = File.ReadAllLines(trace);
        var http = lines.Where(l => l.Contains("\"kind\":\"http\"")).ToList();
        Assert.NotEmpty(http);
        Assert.All(http, l => Assert.Contains("\"status\":null", l));
        Assert.DoesNotContain(lines, l => l.Contains("\"kind\":\"ad.load\""));
        Assert.Contains(lines, l => l.Contains("\"kind\":\"popup.shown\",\"name\":\"PopupInternetConnection\""));
    }
}
