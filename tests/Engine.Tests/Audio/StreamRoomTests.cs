using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

/// <summary>A producer waiting on a full stream wakes when the mixer has played room for it, or when the stream is cleared.</summary>
public sealed class StreamRoomTests
{
    // The test gives up long before a waiting writer would time out on its own, so a missed wake-up fails it.
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Longer = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("read enough", true)]
    [InlineData("cleared", true)]
    [InlineData("read too little", false)]
    public async Task A_writer_waiting_for_room_wakes_only_when_it_is_there(string what, bool room)
    {
        var stream = new AudioStream(2, 48000, 1000);
        Assert.Equal(1000, stream.Write(new float[2000]));
        var waiting = Task.Factory.StartNew(() => stream.WaitForRoom(300, room ? Longer : TimeSpan.FromMilliseconds(300)),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        await Asleep(stream);
        switch (what)
        {
            case "read enough": stream.Read(new float[2 * 400]); break;
            case "cleared": stream.Clear(); break;
            default: stream.Read(new float[2 * 100]); break;
        }

        Assert.Equal(room, await waiting.WaitAsync(Long));
    }

    private static async Task Asleep(AudioStream stream)
    {
        for (var i = 0; i < 1000 && !stream.WriterWaiting; i++) await Task.Delay(5);
        Assert.True(stream.WriterWaiting, "the writer never went to sleep");
    }

    [Fact]
    public async Task A_stop_wakes_a_writer_at_once()
    {
        var stream = new AudioStream(2, 48000, 100);
        stream.Write(new float[200]);
        using var stop = new CancellationTokenSource();
        var waiting = Task.Factory.StartNew(() => stream.WaitForRoom(50, Timeout.InfiniteTimeSpan, stop.Token),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        await Asleep(stream);
        stop.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(Long));
    }
}
