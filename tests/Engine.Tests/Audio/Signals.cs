/*
 * Builds test signals with known values and measures them again after they went through the audio
 * code. Sine and Level make the input, Channel picks one side out of an interleaved buffer, and
 * AmplitudeAt tells how strong one frequency is in the mono result.
 */
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

internal static class Signals
{
    /// <summary>
    /// Writes the same value to every channel of a frame, so the array holds frames * channels
    /// samples. Phase starts at zero, which makes the first frame silent.
    /// </summary>
    public static float[] Sine(double hz, int frames, float amplitude = 1f, int channels = 1, int rate = AudioMixer.SampleRate)
    {
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
            for (var c = 0; c < channels; c++) s[i * channels + c] = v;
        }
        return s;
    }

    public static AudioClip SineClip(double hz, double seconds, float amplitude = 1f) =>
        AudioClip.FromSamples($"sine{hz}", Sine(hz, (int)(seconds * AudioMixer.SampleRate), amplitude), 1);

    /// <summary>A constant level: easy to read back from the mix.</summary>
    public static AudioClip Level(float value, int frames, int channels = 1, string name = "level")
    {
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return AudioClip.FromSamples(name, s, channels);
    }

    /// <summary>Magnitude of one frequency in a block (a single DFT bin at any frequency), as a sine amplitude.</summary>
    public static double AmplitudeAt(ReadOnlySpan<float> mono, double hz, int rate)
    {
        double re = 0, im = 0;
        for (var i = 0; i < mono.Length; i++)
        {
            var a = 2 * Math.PI * hz * i / rate;
            re += mono[i] * Math.Cos(a);
            im -= mono[i] * Math.Sin(a);
        }
        // A sine of amplitude A over N samples sums to A * N / 2, so 2 / N brings back A. That's
        // exact for whole cycles and approximate otherwise.
        return 2 * Math.Sqrt(re * re + im * im) / mono.Length;
    }

    /// <summary>
    /// The integer division drops an incomplete last frame.
    /// </summary>
    public static float[] Channel(float[] interleaved, int channels, int channel)
    {
        var n = interleaved.Length / channels;
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = interleaved[i * channels + channel];
        return s;
    }
}
