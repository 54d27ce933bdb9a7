/*
 * Compares the vector and plain paths of the audio arithmetic with each other and with results
 * worked out directly in the test. RealFft, SpectrumAnalyzer and VectorMath take a flag that
 * selects the path, so both run on the same input in one process. The last test goes through the
 * mixer instead: it plays several sources, then recomputes the sum and each source's spectrum from
 * the raw clips. Random input is seeded with fixed numbers or from the test's parameters, so a
 * failing case can be run again.
 */
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

/// <summary>The vector loops of the mixer and the spectrum against plain arithmetic, on lengths that leave odd ends.</summary>
public sealed class VectorPathTests
{
    [Theory]
    [InlineData(16)] // eight complex points: only the in-register stages
    [InlineData(64)]
    [InlineData(1024)]
    public void BothTransformPathsMatchADirectTransform(int size)
    {
        // The seed is the size, so each size has its own fixed noise between -1 and 1.
        var rng = new Random(size);
        var x = new float[size];
        for (var i = 0; i < size; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        var fft = new RealFft(size);
        // Only size / 2 bins are returned, from 0 up to but not including half the sample rate.
        var vector = new float[size / 2];
        var plain = new float[size / 2];

        fft.PowerSpectrum(x, plain, vector: false);
        fft.PowerSpectrum(x, vector, vector: true);

        for (var k = 0; k < size / 2; k++)
        {
            // This is the transform by its definition, summing every sample for every bin. It is
            // slow, but it shares no code with either path and so can judge both.
            double re = 0, im = 0;
            for (var t = 0; t < size; t++)
            {
                var a = -2 * Math.PI * k * t / size;
                re += x[t] * Math.Cos(a);
                im += x[t] * Math.Sin(a);
            }
            var magnitude = Math.Sqrt(re * re + im * im);
            // The outputs are unscaled powers, re² + im², so the root is taken before comparing.
            // The tolerance of 1e-3 then applies to the magnitude.
            Assert.True(Math.Abs(Math.Sqrt(plain[k]) - magnitude) < 1e-3, $"plain bin {k}: {Math.Sqrt(plain[k])} vs {magnitude}");
            Assert.True(Math.Abs(Math.Sqrt(vector[k]) - magnitude) < 1e-3, $"vector bin {k}: {Math.Sqrt(vector[k])} vs {magnitude}");
        }
    }

    [Fact]
    public void BothBandPathsAgreeAndAFullScaleSineReadsOne()
    {
        var analyzer = new SpectrumAnalyzer();
        var rng = new Random(7);
        // A sine with exactly 100 cycles in the window plus noise of up to 0.3 puts something in
        // every band, so that a band wrongly summed by one path shows up.
        for (var i = 0; i < SpectrumAnalyzer.WindowSize; i++)
            analyzer.Input[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 100 * i / SpectrumAnalyzer.WindowSize) + 0.3 * (rng.NextDouble() * 2 - 1));
        var vector = new float[64];
        var plain = new float[64];
        // Both calls read the same Input, so the comparison also relies on Analyze leaving it as
        // it was.
        analyzer.Analyze(vector, vector: true);
        analyzer.Analyze(plain, vector: false);
        for (var b = 0; b < 64; b++) Assert.Equal(plain[b], vector[b], 5);

        // Bin 333 is in band 41; nothing else moves.
        for (var i = 0; i < SpectrumAnalyzer.WindowSize; i++) analyzer.Input[i] = (float)Math.Sin(2 * Math.PI * 333 * i / SpectrumAnalyzer.WindowSize);
        analyzer.Analyze(vector, vector: true);
        Assert.Equal(1.0, vector[41], 4);
        Assert.All(vector.Where((_, b) => b != 41), v => Assert.True(v < 1e-4f));
    }

    /// <summary>
    /// Lengths 0 and 1 are the smallest cases, 7, 8 and 9 lie around a block of eight, and 1023 is
    /// a long run with an odd end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(1023)]
    public void VectorClampAndInterleaveMatchesThePlainLoop(int frames)
    {
        var rng = new Random(frames);
        var left = new float[frames];
        var right = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            // Random values reach from -3 to 3, so many need clamping on either side. Every fifth
            // left sample is exactly 1 and every seventh right sample exactly -1, which must pass
            // unchanged.
            left[i] = i % 5 == 0 ? 1f : (float)(rng.NextDouble() * 6 - 3);
            right[i] = i % 7 == 0 ? -1f : (float)(rng.NextDouble() * 6 - 3);
        }
        var vector = new float[2 * frames];
        var plain = new float[2 * frames];

        VectorMath.ClampInterleave(left, right, vector, simd: true);
        VectorMath.ClampInterleave(left, right, plain, simd: false);

        // No tolerance is needed, since clamping picks one of its inputs and does not round.
        Assert.Equal(plain, vector);
        for (var i = 0; i < frames; i++)
        {
            Assert.Equal(Math.Clamp(left[i], -1f, 1f), vector[2 * i]);
            Assert.Equal(Math.Clamp(right[i], -1f, 1f), vector[2 * i + 1]);
        }
    }

    /// <summary>
    /// DeinterleaveAdd adds the scaled channels to what the two outputs already hold. Channel 0
    /// goes left and channel 1 right; a mono input goes to both sides.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 7)]
    [InlineData(2, 8)]
    [InlineData(2, 17)]
    [InlineData(2, 1023)]
    [InlineData(1, 9)]
    [InlineData(3, 9)] // a third channel is left out
    public void VectorDeinterleaveMatchesThePlainLoop(int channels, int frames)
    {
        var rng = new Random(channels * 100 + frames);
        var interleaved = new float[channels * frames];
        for (var i = 0; i < interleaved.Length; i++) interleaved[i] = (float)(rng.NextDouble() * 2 - 1);
        // The outputs start from a ramp rather than zeros, so a path that overwrote them instead
        // of adding would fail. Each call gets its own copies because it changes them in place.
        var start = Enumerable.Range(0, frames).Select(i => i * 0.001f).ToArray();
        var (vectorLeft, vectorRight) = (start.ToArray(), start.ToArray());
        var (plainLeft, plainRight) = (start.ToArray(), start.ToArray());

        VectorMath.DeinterleaveAdd(interleaved, channels, 0.5f, vectorLeft, vectorRight, simd: true);
        VectorMath.DeinterleaveAdd(interleaved, channels, 0.5f, plainLeft, plainRight, simd: false);

        Assert.Equal(plainLeft, vectorLeft);
        Assert.Equal(plainRight, vectorRight);
        for (var i = 0; i < frames; i++)
        {
            // Exact equality can be asked because halving a float of this size loses nothing; only
            // the addition rounds, and it does so the same way in both paths.
            Assert.Equal(start[i] + interleaved[i * channels] * 0.5f, vectorLeft[i]);
            Assert.Equal(start[i] + interleaved[i * channels + Math.Min(1, channels - 1)] * 0.5f, vectorRight[i]);
        }
    }

    // Sources are mixed four at a time in runs cut where a clip loops or a ring wraps; the sum and each
    // source's spectrum must come out as if every source were added on its own.
    [Theory]
    [InlineData(1, 7)]     // a group of one, three empty seats
    [InlineData(6, 1)]     // a full group and a half one, a frame at a time
    [InlineData(9, 333)]   // blocks that leave odd runs and wrap the rings off their start
    [InlineData(16, 1024)]
    public void GroupedSourcesSumAsIfAddedOneByOne(int count, int blockFrames)
    {
        using var w = new AudioWorld();
        var clips = new float[count][];
        var channels = new int[count];
        var sources = new AudioSource[count];
        var rng = new Random(count * 1000 + blockFrames);
        for (var i = 0; i < count; i++)
        {
            // Even sources are stereo and odd ones mono. The lengths run 37, 138, 239 and so on,
            // so the clips loop at different frames and the mixed runs are cut often.
            channels[i] = i % 2 == 0 ? 2 : 1;
            var frames = 37 + 101 * i;
            clips[i] = new float[frames * channels[i]];
            // The samples stay within 0.05. Even 16 sources, whose volumes add up to 9.6, reach at
            // most 0.48, so the mix never comes near the limit of 1 and can be compared with a
            // plain sum.
            for (var j = 0; j < clips[i].Length; j++) clips[i][j] = (float)(rng.NextDouble() * 0.1 - 0.05);
            var s = w.Source("s" + i);
            s.Clip = AudioClip.FromSamples("c" + i, clips[i], channels[i]);
            s.Volume = 0.3f + 0.04f * i;
            // Source 2 has 239 frames, so with blocks of 333 it ends inside the first one. With a
            // single source there is none that ends.
            s.Loop = i != 2; // one clip ends in the middle of a block
            s.Play();
            sources[i] = s;
        }

        const int total = 3000;
        var mix = new float[2 * total];
        for (var done = 0; done < total; done += blockFrames)
        {
            // The last block is cut to what is left: blocks of 333 leave 3 frames after nine full
            // ones.
            var n = Math.Min(blockFrames, total - done);
            w.Audio!.Mixer.Mix(mix.AsSpan(2 * done, 2 * n));
        }

        for (var t = 0; t < total; t++)
        {
            for (var side = 0; side < 2; side++)
            {
                var expected = 0.0;
                // A mono clip has only channel 0, so Math.Min sends that channel to both sides.
                for (var i = 0; i < count; i++) expected += Sample(i, t, Math.Min(side, channels[i] - 1)) * sources[i].Volume;
                Assert.True(Math.Abs(expected - mix[2 * t + side]) < 1e-5, $"frame {t} side {side}: {mix[2 * t + side]} vs {expected}");
            }
        }

        var analyzer = new SpectrumAnalyzer();
        var bands = new float[64];
        var expectedBands = new float[64];
        for (var i = 0; i < count; i++)
        {
            sources[i].GetSpectrumData(bands);
            // The clip that does not loop ended long before frame 3000, and its spectrum must have
            // fallen to exact zero.
            if (!sources[i].Loop)
            {
                Assert.All(bands, v => Assert.Equal(0f, v));
                continue;
            }
            // The expected spectrum is that of the last WindowSize frames of the first channel,
            // after volume. The total must be at least WindowSize, or Sample would be asked for
            // negative frames.
            for (var k = 0; k < SpectrumAnalyzer.WindowSize; k++)
                analyzer.Input[k] = Sample(i, total - SpectrumAnalyzer.WindowSize + k, 0) * sources[i].Volume;
            analyzer.Analyze(expectedBands, vector: false);
            for (var b = 0; b < 64; b++) Assert.True(Math.Abs(expectedBands[b] - bands[b]) < 1e-5, $"source {i} band {b}: {bands[b]} vs {expectedBands[b]}");
        }

        float Sample(int i, int t, int channel)
        {
            var frames = clips[i].Length / channels[i];
            if (!sources[i].Loop && t >= frames) return 0f;
            // The frame wraps before it is scaled by the channel count. For source 0, with 37
            // stereo frames, frame 40 on channel 1 is 40 % 37 = 3, then 3 * 2 + 1 = index 7.
            return clips[i][t % frames * channels[i] + channel];
        }
    }
}
