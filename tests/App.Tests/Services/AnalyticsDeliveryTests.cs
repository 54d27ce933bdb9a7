/*
 * Checks that analytics events reach the LiveOps backend, both when they must wait for a later
 * launch and when the run has a backend from the start. Each test plays a ServicesRun, logs events
 * through AnalyticsManager and then asks the backend over HTTP how many of each name it stored, so
 * the counts show what arrived and not what was sent.
 */
using System.Net.Sockets;
using System.Text.Json;
using MurmurManor.LiveOps;

namespace MurmurManor.App.Tests.Services;

public class AnalyticsDeliveryTests
{
    private static readonly HttpClient Http = new();

    private static TempDir NewDir(string what) => new($"mm-{what}-");

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, which is then released: the first
    /// launch must find nobody there, and the backend later starts on the same number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A name the backend has not stored counts as 0 instead of throwing.
    /// </summary>
    private static async Task<long> StoredAsync(string url, string name)
    {
        using var doc = JsonDocument.Parse(await Http.GetStringAsync(url + "/events/summary"));
        return doc.RootElement.GetProperty("names").TryGetProperty(name, out var n) ? n.GetInt64() : 0;
    }

    [Fact]
    public async Task Events_of_a_launch_without_backend_arrive_once_with_the_next_launch()
    {
        using var root = NewDir("delivery");
        var data = Path.Combine(root, "game");
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";

        using (var first = new ServicesRun(data, ("liveops.url", url)))
        {
            first.RunUntil(() => first.Seen("screen.shown", "name", "ScreenHome"), 40);
            AnalyticsManager.instance!.LogModeSelect("guess");
            AnalyticsManager.instance.LogStartedGuessLevel("1");
            first.RunFor(6);
            // A POST that got no answer is recorded with the status text "null", which proves that
            // a delivery was tried and failed.
            Assert.Contains(first.Of("http"), e => e.FieldText("method") == "POST" && e.FieldText("status") == "null");
        }

        // Started only after the first run is disposed, on the port its events were addressed to.
        await using var backend = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataDir = Path.Combine(root, "backend"), Log = (_, _) => { } }, port);
        using (var second = new ServicesRun(data, ("liveops.url", url)))
        {
            second.RunUntil(() => second.Of("http").Any(e => e.FieldText("method") == "POST" && e.FieldText("status") == "200"), 40);
            // Runs on after the first accepted POST, so a repeated delivery would have time to
            // arrive and raise a count to 2.
            second.RunFor(12);
        }

        Assert.Equal(1, await StoredAsync(url, "mode_select"));
        Assert.Equal(1, await StoredAsync(url, "start_level"));
    }

    [Fact]
    public async Task The_embedded_backend_serves_the_launch_its_values_and_takes_its_events()
    {
        using var data = NewDir("embedded");
        // No liveops.url is given here, so the address is read back from the run's settings below.
        using var run = new ServicesRun(data);

        run.RunUntil(() => run.Seen("screen.shown", "name", "ScreenHome"), 40);
        AnalyticsManager.instance!.LogCompletedGuessLevel("3");
        run.RunFor(6);

        Assert.Equal("Success", Assert.Single(run.Of("remote_config")).FieldText("status"));
        // The shipped remote-config.json names its own house units; a first launch's restored ids are the build's.
        var remote = RemoteConfigControl.instance!;
        Assert.Equal(("house-app-open", "house-native", "house-banner"), (remote.open_ad_id, remote.native_ad_id, remote.collap_ad_id));
        Assert.Equal("house-banner", run.World.Prefs.GetString("collap_ad_id"));
        Assert.Equal(1, await StoredAsync(run.World.Settings.GetString("liveops.url")!, "win_level"));
    }
}
