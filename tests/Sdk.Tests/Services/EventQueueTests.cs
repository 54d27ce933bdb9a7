/*
 * Follows analytics events from the moment they are logged, through the queue file, to a real
 * backend on loopback, and checks that each arrives once. Constructing a Backend only picks a port
 * and writes its content, so a test chooses when the server is up by calling StartAsync and
 * StopAsync. Game time advances through RunSeconds and RunUntil, and the backend's summary then
 * tells how many events and batches it stored. Waiting on after the queue is empty gives a wrong
 * second sending time to show in those counts.
 */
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

    /// <summary>
    /// Logs through the static platform, so the events go to the run created last; a GameRun must
    /// exist first.
    /// </summary>
    private static void Log(params string[] names)
    {
        foreach (var n in names) ServicePlatform.Analytics.LogEvent(n, [new AnalyticsParameter("level", "1")]);
    }

    private static long Stored(JsonElement summary, string name) => summary.Count("names", name);

    private static string QueueFile(string dataDir) => Path.Combine(dataDir, EventQueueFile.FileName);

    /// <summary>What a kill leaves: the data folder as it is on disk now, copied before anything else is written.</summary>
    private static string Snapshot(string dataDir, string to)
    {
        // Copies only the files directly in the folder. The target must not hold files of the same
        // names, as File.Copy refuses to overwrite.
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
        // The backend is constructed but not started, so sending fails and all three events, the
        // attribution one included, must stay queued.
        run.RunSeconds(12);
        Assert.Equal(3, run.Uploader.Pending);
        Assert.Single(run.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics events kept for later"));

        await backend.StartAsync();
        run.RunUntil(() => run.Uploader.Pending == 0, 10);
        // Eleven further seconds with an empty queue: an event sent again would lift its count
        // above 1 or add a batch.
        run.RunSeconds(11);

        var summary = await backend.SummaryAsync();
        Assert.Equal(1, Stored(summary, "start_level"));
        Assert.Equal(1, Stored(summary, "win_level"));
        Assert.Equal(1, Stored(summary, "af_inters_displayed"));
        // All three events were waiting together, so they share one batch.
        Assert.Equal(1, summary.GetProperty("batches").GetInt64());
        Assert.Contains(run.Traced("http"), e => e.FieldText("method") == "POST" && e.FieldText("url") == backend.Url + "/events" && e.FieldText("status") == "200");
    }

    [Fact]
    public async Task Where_nothing_waits_between_frames_the_queue_is_written_and_sent_without_allocating_in_a_frame()
    {
        await using var backend = new Backend(_tmp.Path);
        await backend.StartAsync();
        var data = _tmp.Sub("game");
        using var run = new GameRun(data, backend.Url, s => s.Set(EventUploader.FlushSecondsSetting, "0.2")) { Realtime = true };
        // Created once, ahead of the measurement, because a new delegate is itself an allocation.
        Func<bool> delivered = () => run.Uploader.Pending == 0;
        // A first full delivery takes the one-time costs, such as compiling methods on first use,
        // out of the measured part.
        Log("start_level");
        run.RunUntil(delivered, 10);

        Log("win_level", "fail_level");
        // Taken after logging, so only the frames that write and send are measured. The counter
        // covers this thread alone; work on other threads does not show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.RunUntil(delivered, 10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var summary = await backend.SummaryAsync();
        Assert.Equal([1L, 1L, 1L], new[] { "start_level", "win_level", "fail_level" }.Select(n => Stored(summary, n)));
        // Delivered events must also leave the file, or the next launch would load them again.
        Assert.Empty(JsonNode.Parse(File.ReadAllText(QueueFile(data)))!["events"]!.AsArray());
    }

    [Fact]
    public async Task A_backend_that_goes_down_and_comes_back_gets_the_events_of_its_downtime_once()
    {
        await using var backend = new Backend(_tmp.Path);
        await backend.StartAsync();
        using var run = new GameRun(_tmp.Sub("game"), backend.Url);
        Log("start_level");
        run.RunUntil(() => run.Uploader.Pending == 0, 10);

        await backend.StopAsync();
        Log("win_level", "fail_level");
        run.RunSeconds(11);
        Assert.Equal(2, run.Uploader.Pending);
        await backend.StartAsync();
        run.RunUntil(() => run.Uploader.Pending == 0, 10);
        run.RunSeconds(6);

        var summary = await backend.SummaryAsync();
        Assert.Equal([1L, 1L, 1L], new[] { "start_level", "win_level", "fail_level" }.Select(n => Stored(summary, n)));
        // One batch carried start_level before the stop, and one carried both events of the
        // downtime.
        Assert.Equal(2, summary.GetProperty("batches").GetInt64());
        // Single also shows that the outage is announced once, not at each failed attempt.
        Assert.Single(run.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics events kept for later (2 queued)"));
        Assert.Single(run.LinesAt(LogLevel.Info), l => l == "Analytics events reach the backend again (0 still queued).");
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
            // Long enough for a sending attempt, which gives the events a batch id and saves it in
            // the queue file.
            first.RunSeconds(6);
            // Copied before the using block ends, since disposing is an orderly quit and could
            // change the files.
            killed = Snapshot(data, Path.Combine(_tmp.Path, "killed"));
        }

        // The batch went out before the kill and reached the backend; only its answer was lost.
        var queued = JsonNode.Parse(File.ReadAllText(QueueFile(killed)))!["events"]!.AsArray();
        var batchId = queued[0]!["batch"]!.GetValue<string>();
        // Both events must carry one id, because the post below sends them as one batch.
        Assert.All(queued, e => Assert.Equal(batchId, e!["batch"]!.GetValue<string>()));
        await backend.StartAsync();
        var install = File.ReadAllText(Path.Combine(killed, "install-id")).Trim();
        // Rebuilds the request of the killed launch from its own files, with the same batch id,
        // install id and events.
        var body = new JsonObject
        {
            ["batchId"] = batchId,
            ["installId"] = install,
            ["events"] = new JsonArray(queued.Select(e => e!["event"]!.DeepClone()).ToArray()),
        };
        // The backend now holds both events, while the copied queue still lists them as unsent.
        Assert.Contains("\"stored\":2", await backend.PostAsync(body.ToJsonString()));

        using var second = new GameRun(killed, backend.Url);
        // A new event beside the old ones shows that the batch already stored does not hold up
        // later events.
        Log("fail_level");
        second.RunUntil(() => second.Uploader.Pending == 0, 15);

        var summary = await backend.SummaryAsync();
        // The second launch sends the saved batch under its old id, which the backend knows, so
        // the count stays 1; a new id would make it 2.
        Assert.Equal(1, Stored(summary, "start_level"));
        Assert.Equal(1, Stored(summary, "win_level"));
        Assert.Equal(1, Stored(summary, "fail_level"));
    }

    [Fact]
    public async Task A_long_queue_goes_in_batches_of_at_most_five_hundred_each_stored_once_under_its_own_id()
    {
        await using var backend = new Backend(_tmp.Path);
        using var run = new GameRun(_tmp.Sub("game"), backend.Url);
        // The names repeat every three events, so 1200 events make 400 of each.
        for (var i = 0; i < 1200; i++) Log("e" + (i % 3));
        run.RunSeconds(1);

        await backend.StartAsync();
        run.RunUntil(() => run.Uploader.Pending == 0, 20);

        var posts = run.Traced("http").Where(e => e.FieldText("method") == "POST" && e.FieldText("status") == "200").ToList();
        // 1200 events at no more than 500 a batch need three posts, for example 500, 500 and 200.
        // Failed attempts from before the start are left out by the status filter.
        Assert.Equal(3, posts.Count);
        var summary = await backend.SummaryAsync();
        Assert.Equal(3, summary.GetProperty("batches").GetInt64());
        Assert.Equal([400L, 400L, 400L], new[] { "e0", "e1", "e2" }.Select(n => Stored(summary, n)));
    }

    [Fact]
    public async Task A_full_queue_drops_the_oldest_with_one_warning()
    {
        await using var backend = new Backend(_tmp.Path);
        using var run = new GameRun(_tmp.Sub("game"), backend.Url, s => s.Set(EventUploader.QueueCapSetting, "3"));
        // Nothing is sent before the first flush, so all five meet the cap.
        Log("e0", "e1", "e2", "e3", "e4");
        run.RunSeconds(1);
        // The first five events leave e2, e3 and e4. This one pushes out e2, a second overflow
        // that must not bring a second warning.
        Log("e5");
        run.RunSeconds(1);

        Assert.Equal(3, run.Uploader.Pending);
        Assert.Single(run.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics queue is full (3 events)"));

        await backend.StartAsync();
        run.RunUntil(() => run.Uploader.Pending == 0, 15);
        var summary = await backend.SummaryAsync();
        // Keeps the names stored exactly once, so a dropped event that arrived, or a kept one that
        // arrived twice, changes the list.
        Assert.Equal(["e3", "e4", "e5"], new[] { "e0", "e1", "e2", "e3", "e4", "e5" }.Where(n => Stored(summary, n) == 1));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, "events" that is no array, a batch
    /// id that is a number, and a root that is no object.
    /// </summary>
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
        // Has to be there before the run is created, as the queue of an earlier launch would be.
        File.WriteAllText(QueueFile(data), content);

        using var run = new GameRun(data, backend.Url);
        Log("start_level");
        run.RunUntil(() => run.Uploader.Pending == 0, 15);

        // The content is kept unchanged under the new name, so nothing of the unreadable queue is
        // lost.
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
        // The queue empties although nothing was stored: a refused batch is dropped, whereas one
        // that meets a stopped backend is kept.
        run.RunUntil(() => run.Uploader.Pending == 0, 15);
        Log("start_level");
        run.RunUntil(() => run.Uploader.Pending == 0, 15);

        Assert.Single(run.LinesAt(LogLevel.Error), l => l.StartsWith("Analytics batch of 1 events refused by the backend"));
        var summary = await backend.SummaryAsync();
        Assert.Equal(1, Stored(summary, "start_level"));
        // Confirms that the refused event left no trace in the summary, so the empty queue came
        // from dropping it.
        Assert.Equal(0, summary.Count("kinds", "revenue"));
    }
}
