/*
 * Checks that an event whose queue file cannot be written stays pending, that the error repeats at
 * a limited rate, and that the file is written once the obstacle is gone.
 */
using MurmurManor.Engine.Logging;
using MurmurManor.Sdk.Analytics;

namespace MurmurManor.Sdk.Tests.Services;

public sealed class EventQueueWriteFailureTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void A_queue_the_disk_refuses_is_reported_once_a_minute_at_most_and_written_once_it_can_be()
    {
        var data = _tmp.Sub("game");
        // The queue is written through this temporary name; a folder in its place refuses every write.
        var blocker = Path.Combine(data, EventQueueFile.FileName + ".tmp");
        Directory.CreateDirectory(blocker);
        using var run = new GameRun(data, liveOpsUrl: null);

        ServicePlatform.Analytics.LogEvent("start_level", [new AnalyticsParameter("level", "1")]);
        // Ninety seconds covers the first error and its repeat, but not a third, which would fall
        // at about 120 s.
        run.RunSeconds(90);

        var failures = run.LinesAt(LogLevel.Error).Where(l => l.Contains(EventQueueFile.FileName)).ToList();
        Assert.Equal(2, failures.Count); // the first failure, and one more a minute later
        Assert.Contains("could not be written", failures[0]);
        Assert.Equal(1, run.Uploader.Pending);

        Directory.Delete(blocker);
        // This takes the run to 160 s, past that third point, so the unchanged count below shows
        // the errors stopped with the failure.
        run.RunSeconds(70);
        Assert.Contains("start_level", File.ReadAllText(Path.Combine(data, EventQueueFile.FileName)));
        Assert.Equal(2, run.LinesAt(LogLevel.Error).Count(l => l.Contains(EventQueueFile.FileName)));
    }
}
