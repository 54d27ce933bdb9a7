/*
 * Checks the 64-band spectrum a source reports for what it plays. PlayTone starts a sine and mixes
 * enough frames to fill the analysis, then SpectrumOf reads the bands. Any change made after that,
 * such as muting, needs another 1024 mixed frames before the reading reflects only the new state.
 * The expected values are amplitudes, so a band can be compared directly with clip level times
 * volume.
 */
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

public sealed class SpectrumTests
{
    /// <summary>
    /// Spacing of a 1024-point FFT at 48000 Hz: 46.875 Hz. With eight bins to a band, 100 * BinHz
    /// falls in band 100 / 8 = 12.
    /// </summary>
    private const double BinHz = 48000.0 / 1024;

    private static float[] SpectrumOf(AudioWorld w, AudioSource s)
    {
        var bands = new float[64];
        s.GetSpectrumData(bands);
        return bands;
    }

    private static AudioSource PlayTone(AudioWorld w, double hz, float amplitude = 1f, float volume = 1f)
    {
        var s = w.Source();
        s.Clip = Signals.SineClip(hz, 1, amplitude);
        s.Volume = volume;
        s.Play();
        w.Mix(2048);
        return s;
    }

    // A full-scale sine on an FFT bin centre reads exactly 1.0 in its band (bins 8b .. 8b+7), between centres close to 1.
    [Theory]
    [InlineData(12 * BinHz, 1, 1.0, 0.001)]
    [InlineData(100 * BinHz, 12, 1.0, 0.001)]
    [InlineData(333 * BinHz, 41, 1.0, 0.001)]
    [InlineData(509 * BinHz, 63, 1.0, 0.001)]
    [InlineData(1000.0, 2, 0.96, 0.04)] // bin 21.3 of 16..23
    [InlineData(4000.0, 10, 0.97, 0.03)] // bin 85.3 of 80..87
    public void AToneReadsInItsBand(double hz, int band, double expected, double tolerance)
    {
        using var w = new AudioWorld();
        var s = PlayTone(w, hz);

        var bands = SpectrumOf(w, s);

        Assert.InRange(bands[band], expected - tolerance, expected + tolerance);
        Assert.Equal(band, Array.IndexOf(bands, bands.Max()));
        // A tone may spill into the bands next to its own, so those are left out; everything
        // further away must stay low.
        for (var b = 0; b < 64; b++)
            if (Math.Abs(b - band) > 1) Assert.True(bands[b] < 0.1f, $"band {b} reads {bands[b]}");
    }

    [Theory]
    [InlineData(1f, 0.5f, false, 0.5)]
    [InlineData(0.5f, 0.5f, false, 0.25)]
    [InlineData(1f, 1f, true, 1.0)] // muted: not heard, still seen
    [InlineData(1f, 0f, false, 0.0)]
    public void TheSpectrumFollowsVolumeAndAmplitudeButNotMute(float amplitude, float volume, bool mute, double expected)
    {
        using var w = new AudioWorld();
        var s = PlayTone(w, 100 * BinHz, amplitude, volume);
        s.Mute = mute;
        // Replaces the frames mixed before Mute was set, so the reading can't come from sound
        // played unmuted.
        w.Mix(1024);

        Assert.Equal(expected, SpectrumOf(w, s)[12], 3);
    }

    [Fact]
    public void EachSourceShowsOnlyWhatItPlays()
    {
        using var w = new AudioWorld();
        var low = PlayTone(w, 12 * BinHz);
        var high = PlayTone(w, 333 * BinHz, volume: 0.5f);
        // Mixing for the second tone moved the first one on as well; this fills one more block
        // with both playing at once.
        w.Mix(1024);

        var lowBands = SpectrumOf(w, low);
        var highBands = SpectrumOf(w, high);

        Assert.Equal(1.0, lowBands[1], 3);
        Assert.True(lowBands[41] < 0.01f);
        Assert.Equal(0.5, highBands[41], 3);
        Assert.True(highBands[1] < 0.01f);
    }

    [Fact]
    public void SilentStoppedPausedAndFinishedSourcesReadZeros()
    {
        using var w = new AudioWorld();
        Assert.All(SpectrumOf(w, w.Source("never played")), v => Assert.Equal(0f, v));

        var stopped = PlayTone(w, 1000);
        stopped.Stop();
        Assert.All(SpectrumOf(w, stopped), v => Assert.Equal(0f, v));

        var paused = PlayTone(w, 1000);
        paused.Pause();
        Assert.All(SpectrumOf(w, paused), v => Assert.Equal(0f, v));

        var finished = PlayTone(w, 1000);
        // The clip lasts one second and PlayTone has already used 2048 frames of it, so 1.1 s runs
        // past its end.
        w.Run(1.1);
        Assert.False(finished.IsPlaying);
        Assert.All(SpectrumOf(w, finished), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void OneShotsShowInTheSpectrumOfTheirSource()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        // The source has no clip and Play isn't called, so the 0.5 read below comes from the
        // one-shot and its volume scale alone.
        s.PlayOneShot(Signals.SineClip(100 * BinHz, 1), 0.5f);
        w.Mix(1024);

        Assert.Equal(0.5, SpectrumOf(w, s)[12], 3);
    }
}
