namespace MurmurManor.ContentForge.Audio;

/// <summary>
/// The background music: a music-box melody over a minor chord progression with bass and pad,
/// a whole number of bars long. Notes that ring past the end are folded back onto the start,
/// so the loop point is seamless.
/// </summary>
internal static class MusicLoop
{
    public const double Bpm = 96;
    public const int Bars = 28;

    public static double BarSeconds => 4 * 60 / Bpm;

    public static double Seconds => Bars * BarSeconds;

    // Am, F, C, E: eerie but bouncy.
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [52, 56, 59]];

    public static float[] Compose(Rng rng)
    {
        int len = (int)Math.Round(Seconds * Synth.Rate);
        var buf = new float[len + 4 * Synth.Rate];
        double beat = 60 / Bpm;
        int[] scale = [57, 59, 60, 62, 64, 65, 67, 68, 69, 71, 72, 74, 76];

        // Two melodic phrases, each four bars, drawn once and reused so the tune is hummable.
        var phrases = new[] { Phrase(rng, scale), Phrase(rng, scale) };
        string form = "AABABAB";
        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * BarSeconds;
            int[] chord = Chords[bar % 4];
            // Bass: root on 1 and 3, fifth on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                int note = (b % 2 == 0 ? chord[0] : chord[2]) - 12;
                Synth.Tone(buf, t0 + b * beat, beat * 0.9, Synth.Note(note), 0.22f, 2, 0.01, 0.12);
            }
            // Soft pad holding the chord.
            foreach (int n in chord)
            {
                Synth.Tone(buf, t0, BarSeconds, Synth.Note(n), 0.05f, 0, 0.4, 0.6);
            }
            // Off-beat plucks.
            for (int b = 0; b < 4; b++)
            {
                Synth.Tone(buf, t0 + (b + 0.5) * beat, 0.18, Synth.Note(chord[(b + 1) % 3] + 12), 0.06f, 1, 0.003, 0.1);
            }
            // Melody, silent in the first bars so the loop eases in the same way it eases out.
            var phrase = phrases[form[bar / 4] == 'A' ? 0 : 1];
            foreach (var (at, length, note) in phrase[bar % 4])
            {
                Synth.Tone(buf, t0 + at * beat, length * beat + 0.4, Synth.Note(note + 12), 0.2f, 3, 0.002, 0.4);
            }
        }
        // Fold the tail over the start: what rings past the loop point is heard at its beginning.
        var loop = new float[len];
        for (int i = 0; i < buf.Length; i++)
        {
            loop[i % len] += buf[i];
        }
        return Synth.Normalize(loop, 0.8f);
    }

    /// <summary>Four bars of (beat, length in beats, midi note), moving by small steps on the scale.</summary>
    private static List<(double At, double Length, int Note)>[] Phrase(Rng rng, int[] scale)
    {
        var bars = new List<(double, double, int)>[4];
        int pos = 4;
        for (int bar = 0; bar < 4; bar++)
        {
            bars[bar] = [];
            double at = 0;
            while (at < 4)
            {
                double length = rng.Chance(0.3) ? 1 : 0.5;
                if (bar == 3 && at >= 2)
                {
                    length = 4 - at;
                }
                pos = Math.Clamp(pos + rng.Next(-2, 3), 0, scale.Length - 1);
                if (!rng.Chance(0.15))
                {
                    bars[bar].Add((at, length, scale[pos]));
                }
                at += length;
            }
        }
        return bars;
    }

    public static void Write(ForgeContext ctx, string relative)
    {
        string wav = Path.Combine(ctx.WorkDir, "bg_music.wav");
        Wav.Write(wav, Compose(ctx.Rng("music")));
        // A fixed stream serial keeps the OGG bytes identical between runs.
        ProcessRunner.Run("oggenc", ["-Q", "-s", "1", "-q", "3", "-o", ctx.Out(relative), wav]);
        File.Delete(wav);
        ctx.Log($"music: {Bars} bars, {Seconds:0.0} s");
    }
}
