/*
 * Turns text into speech samples by running external programs over temporary files. Speak renders
 * each layer with espeak-ng, shapes it with sox, combines the layers, applies the shared effects
 * and reads the result back for trimming and padding. SpeakFitted calls Speak once, calls it again
 * at a faster tempo if the line is too long, and leaves the last correction to FitLength.
 * Temporary files are deleted even when a program fails.
 */
using System.Globalization;

namespace MurmurManor.ContentForge.Audio;

/// <summary>Speaks lines with espeak-ng and shapes them with sox into 48 kHz mono WAV samples.</summary>
internal static class VoiceStudio
{
    /// <summary>Speaks one line; the result is trimmed of silence and padded by <paramref name="pad"/> seconds.</summary>
    public static float[] Speak(VoiceSpec voice, string text, string workDir, double tempo = 1.0, double pad = 0.2)
    {
        Directory.CreateDirectory(workDir);
        // A unique prefix keeps calls that share a work folder from overwriting one another's
        // files.
        string key = Guid.NewGuid().ToString("N");
        var layerFiles = new List<string>();
        var shapedFiles = new List<string>();
        try
        {
            for (int i = 0; i < voice.Layers.Length; i++)
            {
                var layer = voice.Layers[i];
                string raw = Path.Combine(workDir, $"{key}_{i}_raw.wav");
                string shaped = Path.Combine(workDir, $"{key}_{i}.wav");
                // Names are recorded before the programs run, so the finally block also removes
                // partial output; File.Delete ignores files that were never created.
                layerFiles.Add(raw);
                layerFiles.Add(shaped);
                shapedFiles.Add(shaped);
                // The "--" ends the options, so a line starting with a dash is still read as text.
                ProcessRunner.Run("espeak-ng",
                [
                    "-v", layer.Voice, "-p", Num(layer.Pitch), "-s", Num(layer.Speed), "-w", raw, "--", text,
                ]);
                // Switching dither off with -D and using repeatable random numbers with -R keeps
                // the output the same between runs.
                var fx = new List<string> { "-D", "-R", raw, "-r", "48000", "-b", "16", "-c", "1", shaped };
                fx.AddRange(layer.Effects);
                if (layer.DelaySeconds > 0)
                {
                    fx.AddRange(["pad", Num(layer.DelaySeconds)]);
                }
                // Returns the stream to 48 kHz in case a layer effect changed its rate.
                fx.AddRange(["rate", "48000"]);
                ProcessRunner.Run("sox", fx);
            }

            string mixed = Path.Combine(workDir, $"{key}_mix.wav");
            string final = Path.Combine(workDir, $"{key}_final.wav");
            layerFiles.Add(mixed);
            layerFiles.Add(final);
            // Mixing with sox -m needs at least two inputs, so a single layer is copied instead.
            if (shapedFiles.Count == 1)
            {
                File.Copy(shapedFiles[0], mixed, true);
            }
            else
            {
                var mix = new List<string> { "-D", "-R", "-m" };
                mix.AddRange(shapedFiles);
                mix.Add(mixed);
                ProcessRunner.Run("sox", mix);
            }

            var post = new List<string> { "-D", "-R", mixed, "-r", "48000", "-b", "16", "-c", "1", final };
            post.AddRange(voice.Effects);
            if (Math.Abs(tempo - 1.0) > 1e-6)
            {
                post.AddRange(["tempo", "-s", Num(tempo)]);
            }
            // Levelling comes after the other effects, so Trim's fixed threshold meets speech of a
            // known peak.
            post.AddRange(["norm", "-1", "rate", "48000"]);
            ProcessRunner.Run("sox", post);

            var (samples, _) = Wav.Read(final);
            return Pad(Trim(samples), pad);
        }
        finally
        {
            foreach (string f in layerFiles)
            {
                File.Delete(f);
            }
        }
    }

    /// <summary>Speaks a line so that its length falls within [min, max] seconds (speeding up or padding).</summary>
    public static float[] SpeakFitted(VoiceSpec voice, string text, string workDir, double min, double max)
    {
        float[] s = Speak(voice, text, workDir);
        double len = s.Length / (double)Wav.Rate;
        if (len > max)
        {
            // Aims 0.15 s under the limit because the padding is not sped up. With max 2.5, a 3.0
            // s clip gets tempo 1.277: its 2.6 s of speech shrink to about 2.04 s, plus 0.4 s of
            // padding.
            s = Speak(voice, text, workDir, tempo: len / (max - 0.15));
        }
        return FitLength(s, min, max);
    }

    /// <summary>
    /// A length already in range returns the same array; otherwise a new one is made. With min 1.0,
    /// a 0.6 s clip gets 0.2 s of silence on both sides.
    /// </summary>
    public static float[] FitLength(float[] s, double min, double max)
    {
        int minN = (int)(min * Wav.Rate), maxN = (int)(max * Wav.Rate);
        if (s.Length < minN)
        {
            // Centre a short line in its clip.
            var r = new float[minN];
            Array.Copy(s, 0, r, (minN - s.Length) / 2, s.Length);
            return r;
        }
        if (s.Length > maxN)
        {
            var r = s[..maxN];
            // Fades the last twentieth of a second so the cut does not click; the slice is a copy,
            // so the caller's samples stay intact.
            Fade(r, Wav.Rate / 20);
            return r;
        }
        return s;
    }

    public static float[] Trim(float[] s, float threshold = 0.01f)
    {
        int a = 0, b = s.Length - 1;
        while (a < s.Length && Math.Abs(s[a]) < threshold)
        {
            a++;
        }
        while (b > a && Math.Abs(s[b]) < threshold)
        {
            b--;
        }
        // A clip with nothing above the threshold comes back whole, not empty.
        return a >= b ? s : s[a..(b + 1)];
    }

    /// <summary>
    /// Adds the silence at both ends, so the clip grows by twice the given seconds.
    /// </summary>
    public static float[] Pad(float[] s, double seconds)
    {
        int n = (int)(seconds * Wav.Rate);
        var r = new float[s.Length + 2 * n];
        Array.Copy(s, 0, r, n, s.Length);
        return r;
    }

    private static void Fade(float[] s, int n)
    {
        for (int i = 0; i < n && i < s.Length; i++)
        {
            // Works backwards: the last sample becomes 0 and the gain rises to nearly full n
            // samples earlier.
            s[s.Length - 1 - i] *= i / (float)n;
        }
    }

    /// <summary>
    /// The invariant culture guarantees a decimal point on the command line, whatever the system's
    /// language.
    /// </summary>
    private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
