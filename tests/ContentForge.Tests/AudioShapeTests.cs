/*
 * Checks the generated audio by its samples: mouth movement derived from loudness, the seam of the
 * music loop, and the fitting of voice clips to a length range. Inputs are built in memory, so
 * expected values follow from simple arithmetic. The tests share no state.
 */
using MurmurManor.ContentForge.Audio;
using MurmurManor.ContentForge.Video;

namespace MurmurManor.ContentForge.Tests;

public sealed class AudioShapeTests
{
    [Fact]
    public void MouthOpensOnLoudFramesAndStaysShutInSilence()
    {
        // 48000 / 25 gives 1920 samples per video frame. Of the six frames just the third, samples
        // 3840 to 5759, is loud.
        int hop = 48000 / 25;
        var samples = new float[hop * 6];
        for (int i = hop * 2; i < hop * 3; i++)
        {
            samples[i] = (i % 40) < 20 ? 0.8f : -0.8f;
        }

        float[] mouth = Envelope.MouthOpenness(samples, 48000, 25, 6);

        Assert.Equal([0f, 0f], mouth[..2]);
        Assert.Equal(1f, mouth[2], 3);
        // It closes over the next frames instead of snapping shut.
        Assert.InRange(mouth[3], 0.2f, 0.8f);
        Assert.True(mouth[5] < mouth[3]);
    }

    [Fact]
    public void SilentVoiceKeepsTheMouthClosed()
    {
        Assert.All(Envelope.MouthOpenness(new float[48000], 48000, 25, 25), m => Assert.Equal(0f, m));
    }

    [Fact]
    public void MusicLoopIsWholeBarsAndHasNoJumpAtTheSeam()
    {
        float[] loop = MusicLoop.Compose(new Rng(1));
        double bars = loop.Length / (MusicLoop.BarSeconds * Synth.Rate);

        Assert.True(loop.Length / (double)Synth.Rate >= 60);
        Assert.Equal(Math.Round(bars), bars, 6);
        // A cut-off note shows as a kink at the seam: the jump from a straight-line guess of the next
        // sample is far larger there than almost anywhere inside the loop.
        var kinks = new float[loop.Length - 2];
        // The second difference is zero on a straight line: 0.1, 0.2, 0.3 gives 0, while 0.1, 0.2,
        // 0.5 gives 0.3.
        for (int i = 2; i < loop.Length; i++)
        {
            kinks[i - 2] = Math.Abs(loop[i] - 2 * loop[i - 1] + loop[i - 2]);
        }
        Array.Sort(kinks);
        float typical = kinks[(int)(kinks.Length * 0.999)];
        // Two such triples straddle the seam, one ending on the first sample and one on the
        // second, so the indexes wrap round.
        float seam = Math.Max(Math.Abs(loop[0] - 2 * loop[^1] + loop[^2]), Math.Abs(loop[1] - 2 * loop[0] + loop[^1]));
        Assert.True(seam <= typical, $"seam kink {seam} exceeds {typical}");
    }

    [Theory]
    [InlineData(1.0, 2.0, 5.0, 2.0)]
    [InlineData(3.0, 2.0, 5.0, 3.0)]
    [InlineData(6.0, 2.0, 5.0, 5.0)]
    public void FittingKeepsClipsInsideTheirRange(double seconds, double min, double max, double expected)
    {
        // Against a range of 2 to 5 s, a 1 s clip must grow to 2, 3 s stays, and 6 s shrinks to 5.
        var s = new float[(int)(seconds * Wav.Rate)];
        Array.Fill(s, 0.5f);

        float[] fitted = VoiceStudio.FitLength(s, min, max);

        Assert.Equal(expected, fitted.Length / (double)Wav.Rate, 3);
    }
}
