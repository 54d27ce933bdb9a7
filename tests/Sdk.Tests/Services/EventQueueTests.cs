using System.Text.Json;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Logging;
using MurmurManor.Sdk.Analytics;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>Events on their way to the backend's /events: batches, the queue file, a backend that is down.</summary>
public sealed class EventQueueTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private static void Log(params string[] names)
    {
        foreach (var n in names) ServicePlatform.Analytics.LogEvent(n, [new AnalyticsParameter("level", "1")]);
    }

    private static long Stored(JsonElement summary, string name) => summary.Count("names", name);

    private static string QueueFile(string dataDir) => Path.Combine(dataDir, EventQueueFile.FileName);

    /// <summary>What a kill leaves: the data folder as it is on disk now, copied before anything else is written.</summary>
    private static string Snapshot(string dataDir, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(dataDir)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    [Fact]
    public async Task Events_logged_while_the_backend_is_down_arrive_exactly_once_when_it_is_back()
    {
        await using var backend = new Backend(_tmp.Path);
        using var run = new GameRun(_tmp.Sub("game"), backend.Url);

        Log("start_level", "win_level");
        ServicePlatform.Attribution.SendEvent("af_inters_displayed");
        run.RunSeconds(12);
        Assert.Equal(3, run.Uploader.Pending);
        Assert.Single(run.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics events kept for later"));

        await backend.StartAsync();
        run.RunUntil(() => run.Uploader.Pending == 0, 10);
        run.RunSeconds(11);

        var summary = await backend.SummaryAsync();
        Assert.Equal(1, Stored(summary, "start_level"));
        Assert.Equal(1, Stored(summary, "win_level"));
        Assert.Equal(1, Stored(summary, "af_inters_displayed"));
        Assert.Equal(1, summary.GetProperty("batches").GetInt64());
        Assert.Contains(run.Traced("http"), e => e.FieldText("method") == "POST" && e.FieldText("url") == backend.Url + "/events" && e.FieldText("status") == "200");
    }

    [Fact]
    public async Task A_killed_launch_leaves_its_events_for_the_next_which_sends_them_once()
    {
        await using var backend = new Backend(_tmp.Path);
        var data = _tmp.Sub("game");
        string killed;
        using (var first = new GameRun(data, backend.Url))
        {
            Log("start_level", "win_level");
            first.RunSeconds(6);
            killed = Snapshot(data, Path.Combine(_tmp.Path, "killed"));
        }

        // The batch went out before the kill and reached the backend; only its answer was lost.
        var queued = JsonNode.Parse(File.ReadAllText(QueueFile(killed)))!["events"]!.AsArray();
        var batchId = queued[0]!["batch"]!.GetValue<string>();
        Assert.All(queued, e => Assert.Equal(batchId, e!["batch"]!.GetValue<string>()));
        await backend.StartAsync();
        var install = File.ReadAllText(Path.Combine(killed, "install-id")).Trim();
        var body = new JsonObject
        {
            ["batchId"] = batchId,
            ["installId"] = install,
            ["events"] = new JsonArray(queued.Select(e => e!["event"]!.DeepClone()).ToArray()),
        };
        Assert.Contains("\"stored\":2", await backend.PostAsync(body.ToJsonString()));

        using var second = new GameRun(killed, backend.Url);
        Log("fail_level");
        second.RunUntil(() => second.Uploader.Pending == 0, 15);

        var summary = await backend.SummaryAsync();
        Assert.Equal(1, Stored(summary, "start_level"));
        Assert.Equal(1, Stored(summary, "win_level"));
        Assert.Equal(1, Stored(summary, "fail_level"));
    }

    [Fact]
    public async Task A_full_queue_drops_the_oldest_with_one_warning()
    {
        await using var backend = new Backend(_tmp.Path);
        using var run = new GameRun(_tmp.Sub("game"), backend.Url, s => s.Set(EventUploader.QueueCapSetting, "3"));
        // Nothing is sent before the first flush, so all five meet the cap.
        Log("e0", "e1", "e2", "e3", "e4");
        run.RunSeconds(1);
        Log("e5");
        run.RunSeconds(1);

        Assert.Equal(3, run.Uploader.Pending);
        Assert.Single(run.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics queue is full (3 events)"));

        await backend.StartAsync();
        run.RunUntil(() => run.Uploader.Pending == 0, 15);
        var summary = await backend.SummaryAsync();
        Assert.Equal(["e3", "e4", "e5"], new[] { "e0", "e1", "e2", "e3", "e4", "e5" }.Where(n => Stored(summary, n) == 1));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"events": 3}""")]
    [InlineData("""{"events": [{"batch": 5, "event": {"kind": "analytics"}}]}""")]
    [InlineData("""[1, 2]""")]
    public async Task A_queue_file_that_does_not_read_is_moved_aside_and_the_game_goes_on(string content)
    {
        await using var backend = new Backend(_tmp.Path);
        await backend.StartAsync();
        var data = _tmp.Sub("game");
        File.WriteAllText(QueueFile(data), content);

        using var run = new GameRun(data, backend.Url);
        Log("start_level");
        run.RunUntil(() => run.Uploader.Pending == 0, 15);

        Assert.Equal(content, File.ReadAllText(QueueFile(data) + ".corrupt"));
        Assert.Single(run.LinesAt(LogLevel.Error), l => l.Contains(EventQueueFile.FileName) && l.Contains(".corrupt"));
        Assert.Equal(1, Stored(await backend.SummaryAsync(), "start_level"));
    }

    [Fact]
    public async Task A_batch_the_backend_refuses_for_its_content_is_dropped_and_the_rest_still_go()
    {
        await using var backend = new Backend(_tmp.Path);
        await backend.StartAsync();
        var data = _tmp.Sub("game");
        // Written by an older build: a revenue event without its fields, which the backend refuses.
        File.WriteAllText(QueueFile(data), """{"events":[{"batch":null,"event":{"kind":"revenue","time":1,"value":1}}]}""");

        using var run = new GameRun(data, backend.Url);
        run.RunUntil(() => run.Uploader.Pending == 0, 15);
        Log("start_level");
        run.RunUntil(() => run.Uploader.Pending == 0, 15);

        Assert.Single(run.LinesAt(LogLevel.Error), l => l.StartsWith("Analytics batch of 1 events refused by the backend"));
        var summary = await backend.SummaryAsync();
        Assert.Equal(1, Stored(summary, "start_level"));
        Assert.Equal(0, summary.Count("kinds", "revenue"));
    }
}
