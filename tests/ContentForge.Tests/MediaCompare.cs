using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace MurmurManor.ContentForge.Tests;

/// <summary>
/// Compares videos and pictures by what they decode to. Anti-aliased drawing picks vector code by
/// processor, so two machines may differ by a rounding step on edge pixels, and the encoder turns that
/// into slightly different bytes. Sizes, frame and sample counts must match exactly; pixels and samples
/// within the tolerances below.
/// </summary>
internal static class MediaCompare
{
    /// <summary>Square blocks the pixel differences are averaged over (a video's macroblock).</summary>
    public const int Block = 16;

    // Worst mean absolute difference of one block, in 8-bit levels. Measured on drawings made the tool's
    // way: a one-level step on every anti-aliased pixel or a 1/64 px nudge reaches 0.8-1.8 in a PNG,
    // 2.4-4.9 in a JPEG and 9.6 in a clip (the encoder spreads it), the encoder's and scaler's vector
    // code against their plain code 8.6-11.2 in a clip; a mouth 0.1 more open or one frame
    // late reaches 17 in a picture and 45 in a clip, another character over 110.
    public const double PngBlock = 3.0, JpegBlock = 6.0, VideoBlock = 20.0;

    /// <summary>Mean absolute difference over every pixel of a picture or a clip, in levels (a rounding step reaches 0.75).</summary>
    public const double MeanLevels = 1.5;

    /// <summary>Worst root-mean-square difference of a 20 ms window of sound, in full scale: a step of the last bit gives 0.00001.</summary>
    public const double WindowRms = 0.001;

    public static bool IsMedia(string rel) =>
        rel.EndsWith(".mp4", StringComparison.Ordinal) || rel.EndsWith(".png", StringComparison.Ordinal) || rel.EndsWith(".jpg", StringComparison.Ordinal);

    /// <summary>Null when the two files decode alike within tolerance, else what differs.</summary>
    public static string? Difference(string expected, string actual) =>
        expected.EndsWith(".mp4", StringComparison.Ordinal) ? VideoDifference(expected, actual) : PictureDifference(expected, actual);

    public static string? PictureDifference(string expected, string actual)
    {
        var m = Pictures(expected, actual);
        return m.Mismatch ?? Judge(m, expected.EndsWith(".jpg", StringComparison.Ordinal) ? JpegBlock : PngBlock);
    }

    public static string? VideoDifference(string expected, string actual)
    {
        var m = Videos(expected, actual);
        if ((m.Mismatch ?? Judge(m, VideoBlock)) is { } picture)
        {
            return "picture: " + picture;
        }
        var s = Sounds(expected, actual);
        return s.Mismatch ?? (s.WorstWindowRms > WindowRms ? $"sound: a 20 ms window differs by {s.WorstWindowRms:0.#####} RMS (limit {WindowRms})" : null);
    }

    private static string? Judge(PixelFigures m, double blockLimit) =>
        m.WorstBlock > blockLimit ? $"a {Block}x{Block} block differs by {m.WorstBlock:0.##} levels on average (limit {blockLimit})"
        : m.Mean > MeanLevels ? $"pixels differ by {m.Mean:0.###} levels on average (limit {MeanLevels})"
        : null;

    /// <summary>Worst block and overall mean absolute difference, or why the two cannot be compared.</summary>
    public readonly record struct PixelFigures(double WorstBlock, double Mean, string? Mismatch);

    public readonly record struct SoundFigures(double WorstWindowRms, string? Mismatch);

    /// <summary>Both pictures decoded premultiplied, so a rounding step at a faint edge stays a step.</summary>
    public static PixelFigures Pictures(string expected, string actual)
    {
        using var a = DecodePremul(expected);
        using var b = DecodePremul(actual);
        if ((a.Width, a.Height) != (b.Width, b.Height))
        {
            return new(0, 0, $"size {b.Width}x{b.Height}, expected {a.Width}x{a.Height}");
        }
        var (worst, sum) = Planes(a.GetPixelSpan(), b.GetPixelSpan(), a.Width, a.Height, 4);
        return new(worst, sum / ((double)a.Width * a.Height * 4), null);
    }

    /// <summary>Every frame as the decoder gives it (4:2:0, no colour conversion); blocks span luma and both chroma planes.</summary>
    public static PixelFigures Videos(string expected, string actual)
    {
        var (wa, ha) = VideoSize(expected);
        var (wb, hb) = VideoSize(actual);
        if ((wa, ha) != (wb, hb))
        {
            return new(0, 0, $"size {wb}x{hb}, expected {wa}x{ha}");
        }
        byte[] a = Decode(expected, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "yuv420p");
        byte[] b = Decode(actual, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "yuv420p");
        int frame = wa * ha * 3 / 2;
        if (a.Length != b.Length)
        {
            return new(0, 0, $"{b.Length / frame} frames, expected {a.Length / frame}");
        }
        double worst = 0, sum = 0;
        for (int at = 0; at < a.Length; at += frame)
        {
            var (w, s) = Macroblocks(a.AsSpan(at, frame), b.AsSpan(at, frame), wa, ha);
            worst = Math.Max(worst, w);
            sum += s;
        }
        return new(worst, sum / a.Length, null);
    }

    public static SoundFigures Sounds(string expected, string actual)
    {
        float[] a = Floats(Decode(expected, "-map", "0:a:0", "-f", "f32le", "-ac", "1"));
        float[] b = Floats(Decode(actual, "-map", "0:a:0", "-f", "f32le", "-ac", "1"));
        if (a.Length != b.Length)
        {
            return new(0, $"sound has {b.Length} samples, expected {a.Length}");
        }
        const int window = 960; // 20 ms at 48 kHz
        double worst = 0;
        for (int at = 0; at < a.Length; at += window)
        {
            int n = Math.Min(window, a.Length - at);
            double sq = 0;
            for (int i = at; i < at + n; i++)
            {
                double d = a[i] - b[i];
                sq += d * d;
            }
            worst = Math.Max(worst, Math.Sqrt(sq / n));
        }
        return new(worst, null);
    }

    /// <summary>Worst block mean and the sum of absolute differences of an interleaved picture.</summary>
    private static (double Worst, double Sum) Planes(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int w, int h, int channels)
    {
        double worst = 0, sum = 0;
        for (int by = 0; by < h; by += Block)
        {
            for (int bx = 0; bx < w; bx += Block)
            {
                long s = 0;
                int ye = Math.Min(h, by + Block), xe = Math.Min(w, bx + Block);
                for (int y = by; y < ye; y++)
                {
                    int row = (y * w + bx) * channels, end = (y * w + xe) * channels;
                    for (int i = row; i < end; i++)
                    {
                        s += Math.Abs(a[i] - b[i]);
                    }
                }
                sum += s;
                worst = Math.Max(worst, s / (double)((ye - by) * (xe - bx) * channels));
            }
        }
        return (worst, sum);
    }

    /// <summary>Worst mean absolute difference of a macroblock (its 256 luma and 2 × 64 chroma samples) and the frame's sum.</summary>
    private static (double Worst, double Sum) Macroblocks(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int w, int h)
    {
        int cw = w / 2, c = w * h / 4, u0 = w * h, v0 = w * h + c;
        double worst = 0, sum = 0;
        for (int by = 0; by < h; by += Block)
        {
            for (int bx = 0; bx < w; bx += Block)
            {
                long s = 0;
                int n = 0;
                for (int y = by; y < Math.Min(h, by + Block); y++)
                {
                    for (int x = bx; x < Math.Min(w, bx + Block); x++, n++)
                    {
                        s += Math.Abs(a[y * w + x] - b[y * w + x]);
                    }
                }
                for (int y = by / 2; y < Math.Min(h / 2, (by + Block) / 2); y++)
                {
                    for (int x = bx / 2; x < Math.Min(cw, (bx + Block) / 2); x++, n += 2)
                    {
                        s += Math.Abs(a[u0 + y * cw + x] - b[u0 + y * cw + x]) + Math.Abs(a[v0 + y * cw + x] - b[v0 + y * cw + x]);
                    }
                }
                worst = Math.Max(worst, s / (double)n);
                sum += s;
            }
        }
        return (worst, sum);
    }

    private static SKBitmap DecodePremul(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException("not a picture: " + path);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        return SKBitmap.Decode(codec, info) ?? throw new InvalidDataException("cannot decode " + path);
    }

    private static (int W, int H) VideoSize(string path)
    {
        string text = Run("ffprobe", ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0", path]).Text;
        var parts = text.Trim().Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static byte[] Decode(string path, params string[] output) =>
        Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-nostdin", "-threads", "1", "-i", path, .. output, "pipe:1"]).Bytes;

    private static float[] Floats(byte[] bytes)
    {
        var f = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, f, 0, f.Length * 4);
        return f;
    }

    public static (byte[] Bytes, string Text) Run(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
#pragma warning disable RS0030 // the program has exited: collects the rest of its error output
        string error = err.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}: {error}");
        }
        byte[] bytes = ms.ToArray();
        return (bytes, System.Text.Encoding.UTF8.GetString(bytes));
    }
}
