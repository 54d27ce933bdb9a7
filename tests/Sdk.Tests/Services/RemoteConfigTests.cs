using MurmurManor.Engine.Logging;

namespace MurmurManor.Sdk.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private const string OpenId = RemoteConfigDefaults.AppOpenAdUnitId;
    private const string NativeId = RemoteConfigDefaults.NativeAdUnitId;
    private const string MrecId = RemoteConfigDefaults.MrecAdUnitId;

    // A first launch restores "never stored": every switch off, the stored-value defaults for the rest.
    private const string FirstLaunch = "start=6 inter=12 open=35 refresh=30 rate=1 "
        + "on:open=False banner=False collap=False native=False mrec=False inter=False country=False rate=False "
        + $"ids:open={OpenId} native={NativeId} mrec={MrecId} collap=";

    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void First_launch_without_network_restores_the_stored_defaults_and_starts_no_ads()
    {
        using var run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());
        run.Network.SetNetworkOff(true);
        var scene = new Scene();
        var done = 0;
        scene.Remote.OnFetchDone = () => done++;

        run.RunSeconds(3);

        Assert.Equal(FirstLaunch, scene.Fields());
        Assert.Empty(scene.Calls);
        Assert.Equal(1, done);
        Assert.Contains("Fetch encountered an error.", run.LinesAt(LogLevel.Info));
        Assert.Contains("Fetch failed for unknown reason", run.LinesAt(LogLevel.Info));
    }

    [Fact]
    public void A_backend_that_never_answers_gets_sixty_checks_one_a_second_and_nothing_is_restored()
    {
        using var run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());
        var scene = new Scene();

        run.RunSeconds(30.5);
        Assert.Equal(31, run.Traced("http").Count);
        run.RunSeconds(40);

        Assert.Equal(60, run.Traced("http").Count);
        Assert.Equal(60, run.LinesAt(LogLevel.Error).Count(l => l == "Could not resolve all cloud services dependencies: UnavailableOffline"));
        Assert.False(scene.Remote.isRemoteConfigInitialized);
        Assert.Empty(scene.Calls);
    }

    public static TheoryData<string, string, string[]> Servers => new()
    {
        {
            """{"inter_ad_on_off": true}""",
            FirstLaunch.Replace("inter=False", "inter=True"),
            [$"open:{OpenId}", "collap:", $"mrec:{MrecId}", "consent"]
        },
        {
            """{"inter_ad_capping_time": 20.9, "open_ad_capping_time": -3.7, "mrec_ad_id": "", "collap_ad_id": "", "open_ad_id": "house-open", "banner_ad_on_off": true}""",
            "start=6 inter=20 open=-3 refresh=30 rate=1 "
                + "on:open=False banner=True collap=False native=False mrec=False inter=False country=False rate=False "
                + $"ids:open=house-open native={NativeId} mrec= collap=",
            ["open:house-open", "collap:", "consent"]
        },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_successful_fetch_applies_the_server_values_over_the_restored_ones(string serverJson, string fields, string[] calls)
    {
        await using var backend = new Backend(_tmp.Path, serverJson);
        await backend.StartAsync();
        using var run = new GameRun(_tmp.Sub("game"), backend.Url);
        var scene = new Scene();

        run.RunUntil(() => scene.Calls.Contains("consent"));
        run.RunSeconds(1);

        Assert.Equal(fields, scene.Fields());
        Assert.Equal(calls, scene.Calls);
        Assert.Contains("Fetch completed successfully!", run.LinesAt(LogLevel.Info));
    }

    [Fact]
    public async Task The_next_launch_starts_from_the_stored_values_even_offline()
    {
        await using var backend = new Backend(_tmp.Path, """{"inter_ad_capping_time": 44, "mrec_ad_on_off": true, "collap_ad_id": "c-9"}""");
        await backend.StartAsync();
        var data = _tmp.Sub("game");
        using (var first = new GameRun(data, backend.Url))
        {
            var scene = new Scene();
            first.RunUntil(() => scene.Calls.Contains("consent"));
        }

        using var second = new GameRun(data, backend.Url);
        second.Network.SetNetworkOff(true);
        var again = new Scene();
        second.RunSeconds(2);

        Assert.Equal(FirstLaunch.Replace("inter=12", "inter=44").Replace("mrec=False", "mrec=True").Replace("collap=\0", "")[..^"collap=".Length] + "collap=c-9",
            again.Fields());
        Assert.Empty(again.Calls);
    }

    [Fact]
    public async Task A_check_racing_the_backends_start_succeeds_once_it_listens()
    {
        await using var backend = new Backend(_tmp.Path, """{"inter_ad_on_off": true}""");
        using var run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());
        var scene = new Scene();

        run.RunSeconds(3);
        Assert.False(scene.Cloud.isInitialized);
        // The backend comes up a few seconds into the launch; the app then knows its address.
        await backend.StartAsync();
        run.SetUrl(backend.Url);
        run.RunUntil(() => scene.Calls.Contains("consent"));
        var requests = run.Traced("http").Count;
        run.RunSeconds(5);

        Assert.True(scene.Remote.inter_ad_on_off);
        Assert.Single(run.LinesAt(LogLevel.Info), "RemoteConfig configured and ready!");
        Assert.Equal(requests, run.Traced("http").Count);
    }

    [Theory]
    [InlineData(500, """{"error":"boom"}""", "Fetch failed for unknown reason")]
    [InlineData(200, """{"values": [1, 2]}""", "Fetch failed for unknown reason")]
    [InlineData(200, """<html>""", "Fetch failed for unknown reason")]
    [InlineData(429, """{}""", "Fetch throttled until ")]
    public void A_fetch_without_usable_values_keeps_the_restored_ones(int status, string body, string line)
    {
        using var server = new FakeConfigServer(status, body, ("Retry-After", "120"));
        using var run = new GameRun(_tmp.Sub("game"), server.Url);
        var scene = new Scene();
        var done = 0;
        scene.Remote.OnFetchDone = () => done++;

        run.RunUntil(() => done > 0);
        run.RunSeconds(1);

        Assert.Equal(FirstLaunch, scene.Fields());
        Assert.Empty(scene.Calls);
        Assert.Equal(1, done);
        Assert.Contains("Fetch encountered an error.", run.LinesAt(LogLevel.Info));
        Assert.Single(run.LinesAt(LogLevel.Info), l => l.StartsWith(line));
    }

    [Fact]
    public void Throttling_names_the_time_the_server_asked_for()
    {
        using var server = new FakeConfigServer(429, "{}", ("Retry-After", "120"));
        using var run = new GameRun(_tmp.Sub("game"), server.Url);
        var scene = new Scene();
        var before = DateTime.Now;

        run.RunUntil(() => run.LinesAt(LogLevel.Info).Any(l => l.StartsWith("Fetch throttled until ")));

        var until = ServicePlatform.RemoteConfig.Info.ThrottledEndTime;
        Assert.InRange(until, before.AddSeconds(119), DateTime.Now.AddSeconds(121));
    }

    [Fact]
    public void Remote_values_of_the_wrong_type_fall_back_to_the_defaults_with_one_warning_each()
    {
        using var server = new FakeConfigServer(200,
            """{"values": {"inter_ad_capping_time": "soon", "inter_ad_on_off": 1, "open_ad_id": 7, "banner_ad_on_off": true, "level_show_rate": 4}}""");
        using var run = new GameRun(_tmp.Sub("game"), server.Url);
        var scene = new Scene();

        run.RunUntil(() => scene.Calls.Contains("consent"));
        // A second read of the same keys warns no more.
        scene.Remote.RefrectProperties();

        Assert.Equal(FirstLaunch.Replace("banner=False", "banner=True").Replace("rate=1", "rate=4"), scene.Fields());
        var warnings = run.LinesAt(LogLevel.Warning);
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("inter_ad_capping_time") && w.Contains("string"));
        Assert.Contains(warnings, w => w.Contains("inter_ad_on_off") && w.Contains("number"));
        Assert.Contains(warnings, w => w.Contains("open_ad_id") && w.Contains("number"));
    }
}
