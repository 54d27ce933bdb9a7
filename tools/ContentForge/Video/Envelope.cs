namespace MurmurManor.ContentForge.Video;

/// <summary>Per-video-frame loudness of a voice, scaled to 0..1 for the mouth.</summary>
internal static class Envelope
{
    public static float[] MouthOpenness(float[] samples, int rate, int fps, int frames)
    {
        int hop = rate / fps;
        var rms = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            int a = f * hop, b = Math.Min(samples.Length, a + hop);
            double sum = 0;
            for (int i = a; i < b; i++)
            {
                sum += samples[i] * samples[i];
            }
            rms[f] = b > a ? (float)Math.Sqrt(sum / (b - a)) : 0f;
        }
        float peak = rms.Length == 0 ? 0f : rms.Max();
        if (peak <= 1e-6f)
        {
            return rms;
        }
        var open = new float[frames];
        float prev = 0f;
        for (int f = 0; f < frames; f++)
        {
            float v = Math.Clamp((rms[f] / peak - 0.08f) * 1.5f, 0f, 1f);
            // Open fast, close a little slower, so syllables read as mouth shapes rather than flicker.
            prev = v > prev ? v : prev * 0.55f + v * 0.45f;
            open[f] = prev;
        }
        return open;
    }
}
