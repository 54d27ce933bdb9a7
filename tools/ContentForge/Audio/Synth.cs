/*
 * Generates sound arithmetically in float buffers at the shared sample rate. Callers make a buffer
 * with Silence, let Tone and Noise add to what it already holds, and finish with Normalize. Sums
 * may pass 1 along the way, so normalising comes last.
 */
namespace MurmurManor.ContentForge.Audio;

/// <summary>Small additive synthesiser for the effects and the music: tones with envelopes mixed into a buffer.</summary>
internal static class Synth
{
    public const int Rate = Wav.Rate;

    public static float[] Silence(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 12 steps double it, so 81 gives 880 Hz.
    /// </summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds a tone with attack/release; shape: 0 sine, 1 soft square, 2 triangle, 3 bell (sine with inharmonic partial).</summary>
    public static void Tone(float[] buf, double start, double length, double freq, double gain, int shape = 0,
        double attack = 0.005, double release = 0.05, double glideTo = 0)
    {
        // Samples beyond the buffer's end are dropped, so a caller that wants the full ring must
        // allocate room for it.
        int a = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && a + i < buf.Length; i++)
        {
            if (a + i < 0)
            {
                continue;
            }
            double t = i / (double)Rate;
            double f = glideTo > 0 ? freq + (glideTo - freq) * (t / length) : freq;
            // Phase is accumulated because the frequency may change per sample; computing it from
            // t alone would bend the glide wrongly.
            phase += 2 * Math.PI * f / Rate;
            // Attack and release must be above zero: a zero attack gives 0/0 at the first sample.
            double env = Math.Min(1, t / attack) * Math.Min(1, (length - t) / release);
            double v = shape switch
            {
                1 => Math.Tanh(3 * Math.Sin(phase)) * 0.7,
                2 => 2 / Math.PI * Math.Asin(Math.Sin(phase)),
                3 => (Math.Sin(phase) + 0.4 * Math.Sin(phase * 2.76) * Math.Exp(-t * 6)) * Math.Exp(-t * 3.5),
                _ => Math.Sin(phase),
            };
            buf[a + i] += (float)(v * env * gain);
        }
    }

    /// <summary>Adds filtered noise (a one-pole low-pass over white noise) with a decaying envelope.</summary>
    public static void Noise(float[] buf, Rng rng, double start, double length, double gain, double cutoff = 0.2, double decay = 8)
    {
        int a = (int)(start * Rate), n = (int)(length * Rate);
        double y = 0;
        for (int i = 0; i < n && a + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            // Moves a fraction of the way towards fresh white noise: a small cutoff sounds duller,
            // and 1 leaves the noise unfiltered.
            y += cutoff * ((rng.NextDouble() * 2 - 1) - y);
            double env = Math.Exp(-t * decay) * Math.Min(1, t / 0.003);
            buf[a + i] += (float)(y * env * gain);
        }
    }

    /// <summary>
    /// Scales the caller's own array and returns it. A silent buffer is left alone, which avoids
    /// dividing by zero.
    /// </summary>
    public static float[] Normalize(float[] buf, float peak = 0.89f)
    {
        float max = 0;
        foreach (float v in buf)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        if (max > 0)
        {
            for (int i = 0; i < buf.Length; i++)
            {
                buf[i] = buf[i] / max * peak;
            }
        }
        return buf;
    }
}
