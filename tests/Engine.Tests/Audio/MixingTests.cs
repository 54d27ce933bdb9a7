/*
 * Checks the sample values the mixer produces when sources play clips, one-shots and streams. Each
 * test builds its own AudioWorld, sets sources up, starts them and then pulls frames with Mix.
 * Pulling frames is also what moves playback on, so the order and size of the Mix calls decide
 * which sample comes next. The result is interleaved stereo: frame i has its left value at 2 * i
 * and its right value after it. Ramp supplies clips whose samples reveal the position, and
 * Signals.Level supplies constant ones whose sums are easy to predict.
 */
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

public sealed class MixingTests
{
    /// <summary>
    /// Each expected value is levelA * volumeA + levelB * volumeB, limited to -1..1. The second row
    /// gives 0.5 * 0.5 + 0.5 * 1 = 0.75, and the fourth gives -1.8, which comes out as -1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 0.25f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0.75f)]
    [InlineData(1f, 1f, 1f, 1f, 1f)] // two full-scale sources clamp
    [InlineData(-1f, 1f, -0.8f, 1f, -1f)]
    [InlineData(0.6f, 0f, 0.3f, 1f, 0.3f)]
    public void SourcesSumWithTheirVolumesAndClamp(float levelA, float volumeA, float levelB, float volumeB, float expected)
    {
        using var w = new AudioWorld();
        var a = w.Source("a");
        var b = w.Source("b");
        // Both clips outlast the 256 frames mixed below, so no sample in the buffer falls past a
        // clip's end.
        a.Clip = Signals.Level(levelA, 4800);
        b.Clip = Signals.Level(levelB, 4800);
        a.Volume = volumeA;
        b.Volume = volumeB;
        a.Play();
        b.Play();

        var mix = w.Mix(256);

        Assert.All(mix, v => Assert.Equal(expected, v, 5));
    }

    [Fact]
    public void StereoClipsKeepTheirSidesAndMonoGoesToBoth()
    {
        using var w = new AudioWorld();
        var stereo = w.Source("stereo");
        stereo.Clip = AudioClip.FromSamples("lr", new[] { 0.3f, -0.2f, 0.3f, -0.2f }, 2);
        var mono = w.Source("mono");
        mono.Clip = Signals.Level(0.1f, 2);
        stereo.Play();
        mono.Play();

        // Both clips are two frames long, so the third frame must be silent. In the first two, the
        // mono 0.1 is added to each side: 0.3 + 0.1 on the left and -0.2 + 0.1 on the right.
        var mix = w.Mix(3);

        Assert.Equal(new[] { 0.4f, -0.1f, 0.4f, -0.1f, 0f, 0f }, mix.Select(v => MathF.Round(v, 5)));
    }

    [Fact]
    public void AMutedSourceKeepsPlayingSilentlyAndIsHeardAgainWhereItIs()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Ramp(48000);
        s.Mute = true;
        s.Play();

        Assert.All(w.Mix(24000), v => Assert.Equal(0f, v));
        Assert.True(s.IsPlaying);
        // 24000 frames at 48000 per second is half a second, so the position moved on although
        // nothing was heard.
        Assert.Equal(0.5f, s.Time, 5);

        s.Mute = false;
        // Frames 0 to 23999 went by while muted, so the next one heard must be sample 24000. Ramp
        // gives the same values for the same length, which makes a fresh clip a valid reference.
        Assert.Equal(Ramp(48000).Samples[24000], w.Mix(1)[0]);
    }

    /// <summary>
    /// The clip has 1000 frames. With looping, 1500 frames leave the position at 500 and 3000 leave
    /// it at 0. Without it, 1500 frames end playback and put the position back to 0, while 999
    /// leave one frame still to play.
    /// </summary>
    [Theory]
    [InlineData(true, 1500, 500, true)]
    [InlineData(true, 3000, 0, true)]
    [InlineData(false, 1500, 0, false)]
    [InlineData(false, 999, 999, true)]
    public void LoopWrapsAndAClipWithoutLoopEnds(bool loop, int mixFrames, int expectedPosition, bool expectedPlaying)
    {
        using var w = new AudioWorld();
        var s = w.Source();
        var clip = Ramp(1000);
        s.Clip = clip;
        s.Loop = loop;
        s.Play();

        var mix = w.Mix(mixFrames);

        Assert.Equal(expectedPlaying, s.IsPlaying);
        Assert.Equal(expectedPosition, s.TimeSamples);
        for (var i = 0; i < mixFrames; i++)
        {
            // A looping clip repeats from its first sample with no gap, and a clip that ended
            // gives exact zeros for the rest of the same buffer.
            var expected = loop ? clip.Samples[i % 1000] : i < 1000 ? clip.Samples[i] : 0f;
            Assert.Equal(expected, mix[2 * i]);
        }
    }

    [Fact]
    public void OneShotsOverlapIgnoreLoopAndEndOnTheirOwn()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Loop = true;
        s.Volume = 0.5f;
        var shot = Signals.Level(0.2f, 100);

        s.PlayOneShot(shot);
        w.Mix(40);
        // The scale passed here multiplies the source's volume: this shot sounds at 0.2 * 0.5 * 2
        // = 0.2, the first at 0.2 * 0.5 = 0.1, and together they give 0.3.
        s.PlayOneShot(shot, 2f);
        var mix = w.Mix(200);

        // First shot alone for 60 more frames, both together for 60, the second alone for 40, then silence.
        Assert.Equal(0.3f, mix[0], 5);
        Assert.Equal(0.3f, mix[2 * 59], 5);
        Assert.Equal(0.2f, mix[2 * 60], 5);
        Assert.Equal(0.2f, mix[2 * 99], 5);
        Assert.Equal(0f, mix[2 * 100]);
        // Loop is still set on the source, so this fails if one-shots were to follow it.
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayBesideTheMainClipAndStopEndsThemAll()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Signals.Level(0.1f, 48000);
        s.Play();
        s.PlayOneShot(Signals.Level(0.2f, 48000));
        s.PlayOneShot(Signals.Level(0.3f, 48000));

        // The main clip and both one-shots add up: 0.1 + 0.2 + 0.3.
        Assert.Equal(0.6f, w.Mix(1)[0], 5);
        s.Play(); // restarting the main clip leaves the one-shots sounding
        Assert.Equal(0.6f, w.Mix(1)[0], 5);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.All(w.Mix(64), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseGoesOnFromIt()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Ramp(48000);
        s.Play();
        w.Run(0.25);

        s.Pause();
        Assert.False(s.IsPlaying);
        w.Run(0.5);
        Assert.Equal(0.25f, s.Time, 5);
        Assert.All(w.Mix(128), v => Assert.Equal(0f, v));

        s.UnPause();
        Assert.True(s.IsPlaying);
        // A quarter second is 12000 frames. Reading exactly that sample shows that neither the
        // paused run nor the silent mix used up any of the clip.
        Assert.Equal(s.Clip.Samples[12000], w.Mix(1)[0]);
        w.Run(0.5);
        // The single frame mixed above puts the position at 36001 frames, slightly over 0.75 s,
        // hence the looser precision.
        Assert.Equal(0.75f, s.Time, 3);
    }

    [Fact]
    public void PlayStartsAgainFromTheBeginningAndTimeCanBeSet()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Ramp(48000);
        s.Play();
        w.Run(0.5);

        s.Time = 0.2f;
        // 0.2 s * 48000 = frame 9600, so setting Time moves a playing source without stopping it.
        Assert.Equal(s.Clip.Samples[9600], w.Mix(1)[0]);
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.Equal(s.Clip.Samples[0], w.Mix(1)[0]);
    }

    [Fact]
    public void AnotherClipEndsTheOneThatPlayed()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Ramp(48000);
        s.Play();

        // Assigning a different clip stops the source; the new clip stays silent until Play is
        // called.
        s.Clip = Signals.Level(0.5f, 48000);

        Assert.False(s.IsPlaying);
        Assert.All(w.Mix(16), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void MixingInSteadyStateAllocatesNothing()
    {
        using var w = new AudioWorld();
        var stream = new AudioStream(2, 48000, 48000);
        for (var i = 0; i < 16; i++)
        {
            var s = w.Source("s" + i);
            s.Clip = Signals.SineClip(200 + 50 * i, 1);
            s.Loop = true;
            s.Mute = i == 3;
            s.Play();
            s.PlayOneShot(Signals.SineClip(900, 2));
        }
        w.Source("video").PlayStream(stream);
        // The 150 mixes of 128 frames below use 19200 of these 40000 frames, so the stream doesn't
        // run dry while allocations are counted.
        stream.Write(new float[2 * 40000]);
        // Both buffers are made once, before counting starts, and reused by every call, so the
        // test's own arrays don't show up in the result.
        var buffer = new float[2 * 128];
        var bands = new float[64];
        var spectrumSource = w.Source("probe");
        spectrumSource.Clip = Signals.SineClip(440, 1);
        spectrumSource.Loop = true;
        spectrumSource.Play();
        // Enough calls for the JIT to settle on its final code, which a busy machine delays; the stream and
        // the one-shots still have sound left at the end, so every path measured is the steady one.
        for (var i = 0; i < 100; i++)
        {
            w.Audio!.Mixer.Mix(buffer);
            spectrumSource.GetSpectrumData(bands);
        }

        // The counter covers the current thread only, which is enough because the mixer and the
        // spectrum are called directly on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            w.Audio!.Mixer.Mix(buffer);
            spectrumSource.GetSpectrumData(bands);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A sawtooth from 0.001 to 0.997 that stays below the clamp and never reaches zero, so silence
    /// can't be mistaken for a sample. Its period of 997 differs from the 1000-frame clip length:
    /// sample 999 is 0.003 and a loop then jumps to 0.001, where an unwrapped ramp would go on to
    /// 0.004.
    /// </summary>
    private static AudioClip Ramp(int frames)
    {
        var s = new float[frames];
        for (var i = 0; i < frames; i++) s[i] = (i % 997) / 1000f + 0.001f;
        return AudioClip.FromSamples("ramp", s, 1);
    }
}
