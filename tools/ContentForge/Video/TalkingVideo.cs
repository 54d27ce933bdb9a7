using System.Globalization;
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Video;

/// <summary>
/// Renders a character talking to the camera, its mouth following the voice, and encodes it with
/// ffmpeg (H.264 + AAC in MP4) from raw RGBA frames on stdin plus the voice WAV.
/// </summary>
internal static class TalkingVideo
{
    public const int Width = 360, Height = 640, Fps = 25;

    public static void Write(ForgeContext ctx, CharacterDesign ch, float[] voice, string outPath, string key)
    {
        string wav = Path.Combine(ctx.WorkDir, key + ".wav");
        Wav.Write(wav, voice);
        int frames = (int)Math.Ceiling(voice.Length / (double)Wav.Rate * Fps);
        float[] mouth = Envelope.MouthOpenness(voice, Wav.Rate, Fps, frames);
        var blinks = BlinkTimes(ctx.Rng("blink/" + key), frames / (double)Fps);

        using var backdrop = ImageIo.Surface(Width, Height);
        Backdrop.Draw(backdrop.Canvas, Width, Height, ch.Palette, (int)(ctx.Rng("backdrop/" + key).NextULong() % int.MaxValue));
        using var backImage = backdrop.Snapshot();

        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using var canvas = new SKCanvas(bmp);

        Encode(wav, outPath, stdin =>
        {
            for (int f = 0; f < frames; f++)
            {
                float t = f / (float)Fps;
                var pose = new Pose(mouth[f], BlinkAt(blinks, t), false, MathF.Sin(t * 2.2f) * 12f, t);
                DrawFrame(canvas, backImage, ch, pose);
                canvas.Flush();
                stdin.Write(bmp.GetPixelSpan());
            }
        });
        File.Delete(wav);
    }

    /// <summary>One frame of a talking clip: the backdrop, then the character in its pose.</summary>
    public static void DrawFrame(SKCanvas canvas, SKImage backdrop, CharacterDesign ch, Pose pose)
    {
        canvas.DrawImage(backdrop, 0, 0);
        Portraits.Place(canvas, ch, new SKRect(60, 20, 940, 960), new SKRect(0, 200, 360, 610), pose);
    }

    /// <summary>
    /// Encodes frames with settings that give the same bytes on every run. The vector code that ffmpeg and
    /// x264 pick by processor is not bit-exact with their plain code, so both are held to a level every
    /// x86-64 processor has: ffmpeg's own libraries to plain code with bit-exact scaling, x264 to SSE2.
    /// </summary>
    public static void Encode(string wav, string outPath, Action<Stream> writeFrames)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        ProcessRunner.Run("ffmpeg",
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-cpuflags", "0",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-i", wav,
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "medium", "-crf", "32", "-pix_fmt", "yuv420p", "-g", "50", "-threads", "1",
            "-x264-params", "asm=SSE2", "-sws_flags", "bitexact+accurate_rnd",
            "-c:a", "aac", "-b:a", "48k", "-ac", "1", "-ar", "48000",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1",
            "-movflags", "+faststart",
            outPath,
        ], writeFrames);
    }

    private static List<double> BlinkTimes(Rng rng, double seconds)
    {
        var list = new List<double>();
        for (double t = rng.Range(0.6f, 2f); t < seconds; t += rng.Range(2.2f, 4.2f))
        {
            list.Add(t);
        }
        return list;
    }

    private static float BlinkAt(List<double> blinks, float t)
    {
        foreach (double b in blinks)
        {
            double d = Math.Abs(t - b);
            if (d < 0.12)
            {
                return (float)(1 - d / 0.12);
            }
        }
        return 0f;
    }
}
