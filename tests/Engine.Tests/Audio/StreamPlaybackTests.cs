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
        Assert.Equal(48000 / 2, stream.Write(Signals.Sine(1000, 24000, 0.8f, 2)));

        var first = w.Mix(4800);
        Assert.Equal(0.4, Signals.AmplitudeAt(Signals.Channel(first, 2, 1), 1000, 48000), 3);
        Assert.Equal(0.1f, s.Time, 5);

        stream.EndOfStream = true;
        w.Run(0.25);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.35f, s.Time, 5);
        w.Run(0.25);
        Assert.False(s.IsPlaying);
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

        Assert.Equal(0, stream.FramesRead);
        Assert.Equal(0.3f, mix[0], 5);
    }
}
