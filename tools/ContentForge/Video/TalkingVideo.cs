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
        Backdrop.Draw(backdrop.Canvas, Width, Height, ch.Palette, ctx.Seed * 1000 + key.Length * 31 + key[^1]);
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
                canvas.DrawImage(backImage, 0, 0);
                Portraits.Place(canvas, ch, new SKRect(80, 20, 920, 960), new SKRect(-10, 170, 370, 600), pose);
                canvas.Flush();
                stdin.Write(bmp.GetPixelSpan());
            }
        });
        File.Delete(wav);
    }

    /// <summary>Encodes frames with settings that give the same bytes on every run.</summary>
    public static void Encode(string wav, string outPath, Action<Stream> writeFrames)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        ProcessRunner.Run("ffmpeg",
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-i", wav,
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "medium", "-crf", "32", "-pix_fmt", "yuv420p", "-g", "50", "-threads", "1",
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
