/*
 * Checks playback from an AudioStream, which the test fills with Write while the mixer drains it.
 * A source stays playing when the stream runs empty and ends only once EndOfStream is set and the
 * remaining frames are used. The last test leaves the mixer out and drives the stream's ring
 * buffer directly through Write and Read.
 */
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

public sealed class StreamPlaybackTests
{
    [Fact]
    public void AStreamPlaysUntilItHasEndedAndDrained()
    {
        using var w = new AudioWorld();
        var stream = new AudioStream(2, 48000, 48000);
        var s = w.Source();
        s.Volume = 0.5f;
        s.PlayStream(stream);
        // Write returns frames, not samples: 24000 stereo frames go in as 48000 floats.
        Assert.Equal(48000 / 2, stream.Write(Signals.Sine(1000, 24000, 0.8f, 2)));

        var first = w.Mix(4800);
        // Clip level times volume: 0.8 * 0.5 = 0.4, read from the right channel.
        Assert.Equal(0.4, Signals.AmplitudeAt(Signals.Channel(first, 2, 1), 1000, 48000), 3);
        Assert.Equal(0.1f, s.Time, 5);

        // Marking the end doesn't cut off what is buffered: at 0.35 s there's still sound left
        // from the 0.5 s written.
        stream.EndOfStream = true;
        w.Run(0.25);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.35f, s.Time, 5);
        w.Run(0.25);
        Assert.False(s.IsPlaying);
        // Time stays at the length played when a stream ends, unlike a clip, which goes back to 0.
        Assert.Equal(0.5f, s.Time, 5);
    }

    [Fact]
    public void AStreamThatFallsBehindStaysPlayingAndSilent()
    {
        using var w = new AudioWorld();
        var stream = new AudioStream(2, 48000, 4800);
        var s = w.Source();
        s.PlayStream(stream);
        stream.Write(Signals.Sine(1000, 100, 1f, 2));

        var mix = w.Mix(300);

        Assert.True(s.IsPlaying);
        Assert.Equal(100, stream.FramesRead);
        // 100 frames were written, so everything after the first 200 stereo samples must be
        // silence, not old buffer content.
        Assert.All(mix.Skip(200), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void AMonoStreamIsHeardOnBothSides()
    {
        using var w = new AudioWorld();
        var stream = new AudioStream(1, 48000, 100);
        w.Source().PlayStream(stream);
        stream.Write(new[] { 0.5f, -0.5f });

        Assert.Equal(new[] { 0.5f, 0.5f, -0.5f, -0.5f }, w.Mix(2));
    }

    [Fact]
    public void AStreamAtAnotherRateIsRefusedWithOneError()
    {
        using var w = new AudioWorld();
        var s = w.Source();

        s.PlayStream(new AudioStream(2, 44100, 100));

        Assert.False(s.IsPlaying);
        // One error is logged, and it names the rate that was refused.
        Assert.Contains("44100", Assert.Single(w.Errors));
    }

    [Fact]
    public void PlayingAClipReplacesTheStream()
    {
        using var w = new AudioWorld();
        var stream = new AudioStream(2, 48000, 4800);
        var s = w.Source();
        s.PlayStream(stream);
        stream.Write(new float[2 * 1000]);
        s.Clip = Signals.Level(0.3f, 100);

        s.Play();
        var mix = w.Mix(10);

        // The replaced stream must not be drained in the background: none of its 1000 frames were
        // read.
        Assert.Equal(0, stream.FramesRead);
        Assert.Equal(0.3f, mix[0], 5);
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 7)]
    [InlineData(2, 64)]
    public void FramesComeOutInOrderAcrossTheRingsEnd(int channels, int capacity)
    {
        var stream = new AudioStream(channels, 48000, capacity);
        var next = 0f;
        var expected = 0f;
        // Reads take their size three places further on than writes, so the fill level keeps
        // changing and both ends cross the ring's edge at varying offsets.
        var sizes = new[] { 3, 5, 1, 7, 2, 6, 4 };
        for (var round = 0; round < 40; round++)
        {
            var write = new float[sizes[round % sizes.Length] * channels];
            var written = stream.Write(write.Select(_ => next++).ToArray());
            // If 5 of 6 stereo frames fit, next goes back by 12 - 10 = 2, so the sequence has no
            // gap.
            next -= write.Length - written * channels; // what did not fit is offered again next round

            var read = new float[sizes[(round + 3) % sizes.Length] * channels];
            var got = stream.Read(read);
            for (var i = 0; i < got * channels; i++) Assert.Equal(expected++, read[i]);
        }
        // Guards against a stream that delivers nothing, in which case the loop above would
        // compare nothing and pass.
        Assert.True(expected > 100);
    }
}
