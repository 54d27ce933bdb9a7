/*
 * Runs the loading scene's remote configuration from launch to the start of ads, against a real
 * backend, a fake server or an address where nothing listens. A launch first checks the cloud
 * services, then fetches once, and a successful fetch applies the values and hands unit ids and
 * consent to the ad side. Each test builds its GameRun before its Scene, because the GameRun
 * constructor makes the world current and resets the static hooks that Scene then fills. Outcomes
 * are read from Scene.Fields, Scene.Calls, the captured log lines and the trace.
 */
using MurmurManor.Engine.Logging;

namespace MurmurManor.Sdk.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private const string OpenId = AdSettings.DEFAULT_APP_OPEN;
    private const string NativeId = AdSettings.DEFAULT_NATIVE;
    private const string MrecId = AdSettings.DEFAULT_MREC;

    // A first launch restores "never stored": every switch off, the stored-value defaults for the rest.
    private const string FirstLaunch = "start=6 inter=12 open=35 refresh=30 rate=1 "
        + "on:open=False banner=False collap=False native=False mrec=False inter=False country=False rate=False "
        + $"ids:open={OpenId} native={NativeId} mrec={MrecId} collap=";

    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void First_launch_without_network_leaves_every_ad_switch_off_and_starts_no_ads()
    {
        using var run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());
        // With the network switched off the launch still reaches its one fetch, which fails and
        // reports done. With the network on, the same dead address would hold it at the checks, as
        // the test of sixty checks shows.
        run.Network.SetNetworkOff(true);
        var scene = new Scene();
        var done = 0;
        scene.Remote.OnFetchDone = () => done++;

        run.RunSeconds(3);

        Assert.Equal(FirstLaunch, scene.Fields());
        Assert.Empty(scene.Calls);
        Assert.Equal(1, done);
        // Fetch failures are logged at Info level, so a search of the Error lines would miss them.
        Assert.Contains("Fetch encountered an error.", run.LinesAt(LogLevel.Info));
        Assert.Contains("Fetch failed for unknown reason", run.LinesAt(LogLevel.Info));
        var fetch = Assert.Single(run.Traced("remote_config"));
        Assert.Equal(("Failure", "Error"), (fetch.FieldText("status"), fetch.FieldText("reason")));
    }

    [Fact]
    public async Task A_device_without_network_still_asks_a_backend_on_this_machine()
    {
        await using var backend = new Backend(_tmp.Path, """{"inter_ad_on_off": true}""");
        await backend.StartAsync();
        // With machineHasNetwork false, GameRun sets reachability to "auto" and supplies a probe
        // that answers false, so the launch sees no network while loopback requests still get
        // through.
        using var run = new GameRun(_tmp.Sub("game"), backend.Url, machineHasNetwork: false);
        var scene = new Scene();

        run.RunUntil(() => scene.AdsStarted);

        Assert.True(scene.Remote.inter_ad_on_off);
        // The two answers are the cloud check and the fetch that follows it.
        Assert.Equal(2, run.Traced("http").Count(e => e.FieldText("status") == "200"));
    }

    [Fact]
    public void A_device_without_network_restores_the_stored_values_at_once_for_a_remote_backend()
    {
        // An address that would only answer over a network; nothing is asked before the one fetch.
        using var run = new GameRun(_tmp.Sub("game"), "http://192.0.2.1:9", s =>
        {
            // GameRun calls this delegate after writing its own reachability setting, so "false"
            // replaces the "true" it has just stored.
            s.Set("network.reachable", "false");
            // Bounds the wait for a request that may get no answer at all.
            s.Set("http.timeout_seconds", "1");
        });
        var scene = new Scene();
        var done = 0;
        scene.Remote.OnFetchDone = () => done++;

        run.RunUntil(() => done > 0);

        Assert.Equal(FirstLaunch, scene.Fields());
        // The single request is the fetch itself; the check is passed without asking the backend.
        Assert.Single(run.Traced("http"));
        // The ready message is logged at Error level although it reports success, hence the level
        // searched here.
        Assert.Single(run.LinesAt(LogLevel.Error), "Cloud services are ready.");
    }

    [Fact]
    public void A_backend_that_never_answers_gets_sixty_checks_one_a_second_and_nothing_is_restored()
    {
        using var run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());
        var scene = new Scene();

        // Checks go out at 0, 1, 2 and so on up to 30 s, which makes 31. The extra half second
        // keeps the count away from the moment a check is due.
        run.RunSeconds(30.5);
        Assert.Equal(31, run.Traced("http").Count);
        // The run is now at 70.5 s, well past the sixtieth check at 59 s, so a sixty-first would
        // have shown up.
        run.RunSeconds(40);

        Assert.Equal(60, run.Traced("http").Count);
        Assert.Equal(60, run.LinesAt(LogLevel.Error).Count(l => l == "Could not resolve all cloud services dependencies: UnavailableOffline"));
        // All sixty requests were failed checks, so remote config was not initialised, no fetch
        // went out and nothing reached the ad side.
        Assert.False(scene.Remote.isRemoteConfigInitialized);
        Assert.Empty(scene.Calls);
    }

    /// <summary>
    /// Each row holds the server's values, the expected Scene.Fields line and the expected ad-side
    /// calls in order. Names such as inter occur twice in that line, once as a number and once as a
    /// switch, so a replacement includes the old value: "inter=False" changes the switch and leaves
    /// "inter=12" alone. An empty collapsible id is still handed on as "collap:", while an empty
    /// MREC id produces no call.
    /// </summary>
    public static TheoryData<string, string, string[]> Servers => new()
    {
        // Only one key on the server: the others keep their registered defaults, the restored "off".
        {
            """{"inter_ad_on_off": true}""",
            FirstLaunch.Replace("inter=False", "inter=True"),
            [$"open:{OpenId}", "collap:", $"mrec:{MrecId}", "consent"]
        },
        // Numbers are cut toward zero, and stop at an int's end (the backend refuses a negative wait, so none comes from it); an empty MREC id leaves the unit as it was and sets no MREC up.
        {
            """{"inter_ad_capping_time": 20.9, "open_ad_capping_time": 3.7, "time_refresh_collap_banner": 1e12, "mrec_ad_id": "", "collap_ad_id": "", "open_ad_id": "house-open", "banner_ad_on_off": true}""",
            "start=6 inter=20 open=3 refresh=2147483647 rate=1 "
                + "on:open=False banner=True collap=False native=False mrec=False inter=False country=False rate=False "
                + $"ids:open=house-open native={NativeId} mrec= collap=",
            ["open:house-open", "collap:", "consent"]
        },
        // A non-empty MREC id: the mediation gets the unit (and sets its MREC up) before consent starts the ads.
        {
            """{"mrec_ad_on_off": true, "mrec_ad_id": "4d4d000000000001", "collap_ad_id": "house-banner"}""",
            FirstLaunch.Replace("mrec=False", "mrec=True").Replace($"mrec={MrecId}", "mrec=4d4d000000000001") + "house-banner",
            [$"open:{OpenId}", "collap:house-banner", "mrec:4d4d000000000001", "consent"]
        },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_successful_fetch_applies_the_server_values_and_starts_the_ads(string serverJson, string fields, string[] calls)
    {
        await using var backend = new Backend(_tmp.Path, serverJson);
        await backend.StartAsync();
        using var run = new GameRun(_tmp.Sub("game"), backend.Url);
        var scene = new Scene();

        run.RunUntil(() => scene.AdsStarted);
        // The extra second gives a repeated or late call time to appear before the exact
        // comparison of the list.
        run.RunSeconds(1);

        Assert.Equal(fields, scene.Fields());
        // Order counts here: consent has to come last, after the unit ids are in place.
        Assert.Equal(calls, scene.Calls);
        Assert.Contains("Fetch completed successfully!", run.LinesAt(LogLevel.Info));
        Assert.Equal("Success", Assert.Single(run.Traced("remote_config")).FieldText("status"));
        Assert.Contains(run.Traced("http"), e => e.FieldText("url") == backend.Url + "/remote-config" && e.FieldText("status") == "200");
    }

    [Fact]
    public async Task The_next_launch_starts_from_the_stored_values_even_offline()
    {
        await using var backend = new Backend(_tmp.Path, """{"inter_ad_capping_time": 44, "mrec_ad_on_off": true, "collap_ad_id": "c-9"}""");
        await backend.StartAsync();
        var data = _tmp.Sub("game");
        // The first run must be disposed before the second opens the same data folder. Its
        // disposal runs no quit hooks, so the second launch finds only what was already on disk.
        using (var first = new GameRun(data, backend.Url))
        {
            var scene = new Scene();
            first.RunUntil(() => scene.AdsStarted);
        }

        // The backend is still up at the same address; switching the network off is what leaves
        // the disk as the only source of values.
        using var second = new GameRun(data, backend.Url);
        second.Network.SetNetworkOff(true);
        var again = new Scene();
        second.RunSeconds(2);

        // FirstLaunch ends in "collap=", so appending "c-9" fills in the collapsible banner id.
        Assert.Equal(FirstLaunch.Replace("inter=12", "inter=44").Replace("mrec=False", "mrec=True") + "c-9", again.Fields());
        // Restored values alone do not start the ads, even with the MREC switch stored as on.
        Assert.Empty(again.Calls);
    }

    [Fact]
    public async Task A_check_racing_the_backends_start_succeeds_once_it_listens()
    {
        await using var backend = new Backend(_tmp.Path, """{"inter_ad_on_off": true}""");
        // The backend exists but is not started yet, so the first checks go to a dead address and
        // are refused.
        using var run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());
        var scene = new Scene();

        run.RunSeconds(3);
        Assert.False(scene.Cloud.isInitialized);
        // The backend comes up a few seconds into the launch; the app then knows its address.
        await backend.StartAsync();
        // The address is changed in the middle of the run, and a later check has to pick it up
        // without a new launch.
        run.SetUrl(backend.Url);
        run.RunUntil(() => scene.AdsStarted);
        // Taken once the ads have started; the same count five seconds later shows that the checks
        // stop after a success.
        var requests = run.Traced("http").Count;
        run.RunSeconds(5);

        Assert.True(scene.Remote.inter_ad_on_off);
        Assert.Single(run.LinesAt(LogLevel.Info), "RemoteConfig configured and ready!");
        Assert.Equal(requests, run.Traced("http").Count);
    }

    [Fact]
    public void Checks_slower_than_a_second_overlap_and_only_the_first_success_initialises()
    {
        using var server = new FakeConfigServer(TimeSpan.FromSeconds(2.5), 200, """{"values": {"inter_ad_on_off": true}}""");
        // Real time is needed for the overlap: on the manual clock each frame waits for background
        // work, so a slow check would be answered before the next was due.
        using var run = new GameRun(_tmp.Sub("game"), server.Url) { Realtime = true };
        var scene = new Scene();

        run.RunUntil(() => scene.AdsStarted, 15);
        // The first answer comes at about 2.5 s and starts the fetch, which is answered at about 5
        // s. The further four seconds leave room for the remaining checks' answers, at about 3.5
        // and 4.5 s, which must change nothing.
        run.RunSeconds(4);

        // Checks at 0, 1 and 2 s are all out when the first answer comes; each answer reports success.
        Assert.True(server.Requests >= 4, $"{server.Requests} requests");
        Assert.True(scene.Remote.inter_ad_on_off);
        Assert.Single(run.LinesAt(LogLevel.Error), "Cloud services are ready.");
        Assert.Single(run.LinesAt(LogLevel.Info), "RemoteConfig configured and ready!");
        // Several checks succeed, yet only one fetch follows.
        Assert.Single(run.Traced("remote_config"));
    }

    [Theory]
    [InlineData(500, """{"error":"boom"}""", "Fetch failed for unknown reason", "Error")]
    [InlineData(200, """{"values": [1, 2]}""", "Fetch failed for unknown reason", "Error")]
    [InlineData(200, """<html>""", "Fetch failed for unknown reason", "Error")]
    [InlineData(429, """{}""", "Fetch throttled until ", "Throttled")]
    public void A_fetch_without_usable_values_keeps_the_restored_ones(int status, string body, string line, string reason)
    {
        // The server gives the check the same answer as the fetch, so reaching a fetch shows that
        // even a 500 or 429 passes the check. Every row sends Retry-After, but only the 429 row
        // ends as throttled.
        using var server = new FakeConfigServer(status, body, ("Retry-After", "120"));
        using var run = new GameRun(_tmp.Sub("game"), server.Url);
        var scene = new Scene();
        var done = 0;
        scene.Remote.OnFetchDone = () => done++;

        run.RunUntil(() => done > 0);
        // Leaves time for a second fetch or a late ad call, either of which would break the exact
        // counts below.
        run.RunSeconds(1);

        Assert.Equal(FirstLaunch, scene.Fields());
        Assert.Empty(scene.Calls);
        Assert.Equal(1, done);
        Assert.Contains("Fetch encountered an error.", run.LinesAt(LogLevel.Info));
        // Matched by its start because the throttling line goes on with a time that differs from
        // run to run.
        Assert.Single(run.LinesAt(LogLevel.Info), l => l.StartsWith(line));
        Assert.Equal(reason, Assert.Single(run.Traced("remote_config")).FieldText("reason"));
    }

    [Fact]
    public void A_fetch_that_times_out_is_a_failure_and_keeps_the_restored_values()
    {
        // The check is answered at once; the fetch after it is not answered within the time-out.
        using var server = new FakeConfigServer(TimeSpan.FromSeconds(5), 1, 200, """{"values": {"inter_ad_on_off": true}}""");
        // The time-out of one second is well below the server's five-second delay, so the fetch is
        // given up before its answer.
        using var run = new GameRun(_tmp.Sub("game"), server.Url, s => s.Set("http.timeout_seconds", "1"));
        var scene = new Scene();
        var done = 0;
        scene.Remote.OnFetchDone = () => done++;

        run.RunUntil(() => done > 0);

        Assert.Equal(FirstLaunch, scene.Fields());
        Assert.Empty(scene.Calls);
        Assert.Contains("Fetch encountered an error.", run.LinesAt(LogLevel.Info));
        Assert.Equal(("Failure", "Error"), (run.Traced("remote_config")[0].FieldText("status"), run.Traced("remote_config")[0].FieldText("reason")));
        // A request that timed out has no HTTP status, and the trace shows "null" in its place.
        Assert.Contains(run.Traced("http"), e => e.FieldText("status") == "null" && e.FieldText("url") == server.Url + "/remote-config");
    }

    [Fact]
    public void A_fetch_that_ends_while_a_later_one_is_out_reads_pending_and_only_the_later_success_applies()
    {
        // The check is answered at once and the launch's fetch in a second; a second fetch asked meanwhile takes four.
        using var server = new FakeConfigServer(n => TimeSpan.FromSeconds(n switch { 1 => 0, 2 => 1, _ => 4 }), 200, """{"values": {"inter_ad_on_off": true}}""");
        // Real time keeps the frames from waiting for the launch's fetch, so a second one can be
        // started while it is out.
        using var run = new GameRun(_tmp.Sub("game"), server.Url) { Realtime = true };
        var scene = new Scene();
        var done = 0;
        scene.Remote.OnFetchDone = () => done++;
        run.RunUntil(() => scene.Remote.isRemoteConfigInitialized, 5);
        // The task is dropped on purpose: completion is observed through OnFetchDone, which counts
        // both fetches.
        _ = scene.Remote.FetchDataAsync();
        Assert.Equal(RemoteConfigFetchStatus.Pending, ServicePlatform.RemoteConfig.Info.LastFetchStatus);

        // The first fetch is over, but the shared status describes the latest one, so it reads
        // Pending and its values are not applied although the server sent them.
        run.RunUntil(() => done == 1, 5);
        Assert.Contains("Latest Fetch call still pending.", run.LinesAt(LogLevel.Info));
        Assert.Equal(("Pending", "null"), (run.Traced("remote_config")[0].FieldText("status"), run.Traced("remote_config")[0].FieldText("reason")));
        Assert.Equal(FirstLaunch, scene.Fields());
        Assert.Empty(scene.Calls);

        run.RunUntil(() => scene.AdsStarted, 8);
        Assert.Equal(["Pending", "Success"], run.Traced("remote_config").Select(e => e.FieldText("status")));
        Assert.True(scene.Remote.inter_ad_on_off);
        Assert.Equal(2, done);
        // One check and two fetches.
        Assert.Equal(3, server.Requests);
    }

    [Fact]
    public void Throttling_names_the_time_the_server_asked_for()
    {
        using var server = new FakeConfigServer(429, "{}", ("Retry-After", "120"));
        using var run = new GameRun(_tmp.Sub("game"), server.Url);
        // The object itself is not needed; constructing it adds the components that begin the
        // launch.
        _ = new Scene();
        // Taken before any request, so it is a true lower bound for the server's 120 seconds; the
        // upper bound uses the time after the answer. One second of slack on each side absorbs
        // rounding.
        var before = DateTime.Now;

        run.RunUntil(() => run.LinesAt(LogLevel.Info).Any(l => l.StartsWith("Fetch throttled until ")));

        var until = ServicePlatform.RemoteConfig.Info.ThrottledEndTime;
        Assert.InRange(until, before.AddSeconds(119), DateTime.Now.AddSeconds(121));
    }

    // The real backend refuses such a file, so only a stand-in server can send it.
    [Fact]
    public void Remote_values_of_the_wrong_type_fall_back_to_the_defaults_with_one_warning_each()
    {
        using var server = new FakeConfigServer(200,
            """{"values": {"inter_ad_capping_time": "soon", "inter_ad_on_off": 1, "open_ad_id": 7, "banner_ad_on_off": true, "level_show_rate": 4}}""");
        using var run = new GameRun(_tmp.Sub("game"), server.Url);
        var scene = new Scene();

        run.RunUntil(() => scene.AdsStarted);
        // A second read of the same keys warns no more.
        scene.Remote.RefrectProperties();

        // Values of the right type in the same answer still apply: the banner switch and the rate
        // of 4 get through, and the three bad keys keep their defaults.
        Assert.Equal(FirstLaunch.Replace("banner=False", "banner=True").Replace("rate=1", "rate=4"), scene.Fields());
        var warnings = run.LinesAt(LogLevel.Warning);
        // Still three after the second read, one for each bad key.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("inter_ad_capping_time") && w.Contains("string"));
        // A 1 is not accepted as true for a switch; the warning names the JSON type that was
        // found.
        Assert.Contains(warnings, w => w.Contains("inter_ad_on_off") && w.Contains("number"));
        Assert.Contains(warnings, w => w.Contains("open_ad_id") && w.Contains("number"));
    }
}
