/*
 * Makes small videos and pictures through the tool's own drawing code, each with a chosen Change
 * applied, to give comparisons known small or visible differences. Clip writes a tone, draws
 * frames into one bitmap and pipes the raw pixels to the encoder; Picture draws a single portrait
 * and saves it. Both keep their results in one temporary folder and return an existing file
 * instead of drawing again.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using MurmurManor.ContentForge.Cast;
using MurmurManor.ContentForge.Video;
using MurmurManor.Tests.Shared;
using SkiaSharp;

namespace MurmurManor.ContentForge.Tests;

/// <summary>
/// Short clips and pictures drawn the way the tool draws them, each with one thing changed: a rounding
/// step or sub-pixel nudge that another processor could cause, or a change a person would see.
/// </summary>
public sealed class DrawnVariants : IDisposable
{
    private const int Frames = 40;

    private readonly TempDir _dir = new("mm-forge-variants-");

    /// <summary>What is changed against the base drawing.</summary>
    public readonly record struct Change(
        int Character = 0, int MouthDelay = 0, int BackdropSeed = 7, float Nudge = 0f, bool EdgeStep = false,
        float ToneHz = 220f, bool SoundStep = false, bool Blink = false);

    /// <summary>
    /// The name alone decides whether a file is reused, so each different Change needs its own
    /// name. FileName turns spaces and slashes into underscores, so "a b" and "a/b" count as the
    /// same name.
    /// </summary>
    public string Clip(string name, Change c)
    {
        string path = Path.Combine(_dir.Path, FileName(name) + ".mp4");
        if (File.Exists(path))
        {
            return path;
        }
        var ch = Troupe.All[c.Character];
        string wav = Path.Combine(_dir.Path, FileName(name) + ".wav");
        Wav.Write(wav, Tone(c.ToneHz, c.SoundStep));
        using var backdrop = ImageIo.Surface(TalkingVideo.Width, TalkingVideo.Height);
        Backdrop.Draw(backdrop.Canvas, TalkingVideo.Width, TalkingVideo.Height, ch.Palette, c.BackdropSeed);
        using var back = backdrop.Snapshot();
        // Four bytes per pixel with premultiplied alpha is the layout StepEdges relies on.
        using var bmp = new SKBitmap(new SKImageInfo(TalkingVideo.Width, TalkingVideo.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        TalkingVideo.Encode(wav, path, stdin =>
        {
            for (int f = 0; f < Frames; f++)
            {
                float t = f / (float)TalkingVideo.Fps;
                // Swings between 0 and 1. MouthDelay shifts only the mouth, by whole frames, while
                // the sound and the other motion stay put.
                float mouth = 0.5f + 0.5f * MathF.Sin((f - c.MouthDelay) * 0.7f);
                float blink = c.Blink && f is >= 18 and < 24 ? 1f : 0f;
                // Save and Restore keep the nudge from adding up: without them frame 40 would be
                // shifted by forty nudges.
                canvas.Save();
                canvas.Translate(c.Nudge, c.Nudge);
                TalkingVideo.DrawFrame(canvas, back, ch, new Pose(mouth, blink, false, MathF.Sin(t * 2.2f) * 12f, t));
                canvas.Restore();
                canvas.Flush();
                // Works on finished pixels, so it has to follow the flush and precede the write.
                if (c.EdgeStep)
                {
                    StepEdges(bmp.GetPixelSpan());
                }
                stdin.Write(bmp.GetPixelSpan());
            }
        });
        return path;
    }

    public string Picture(string name, string ext, Change c, float mouth = 0.35f)
    {
        string path = Path.Combine(_dir.Path, FileName(name) + ext);
        if (File.Exists(path))
        {
            return path;
        }
        var ch = Troupe.All[c.Character];
        using var s = ImageIo.Surface(400, 400);
        Backdrop.Draw(s.Canvas, 400, 400, ch.Palette, c.BackdropSeed);
        s.Canvas.Save();
        s.Canvas.Translate(c.Nudge, c.Nudge);
        Portraits.Place(s.Canvas, ch, ch.FaceBox, new SKRect(20, 20, 380, 380), Pose.Happy with { Mouth = mouth });
        s.Canvas.Restore();
        s.Canvas.Flush();
        if (c.EdgeStep)
        {
            // PeekPixels gives a view of the surface's own memory, so the steps end up in the
            // saved picture.
            using var pixels = s.PeekPixels();
            StepEdges(pixels.GetPixelSpan());
        }
        ImageIo.Save(s, path);
        return path;
    }

    private static string FileName(string name) => name.Replace(' ', '_').Replace('/', '_');

    /// <summary>One level up or down on every channel of a pixel that differs from its left neighbour: where anti-aliasing rounds.</summary>
    private static void StepEdges(Span<byte> rgba)
    {
        for (int i = 4; i < rgba.Length; i += 4)
        {
            if (rgba[i] == rgba[i - 4] && rgba[i + 1] == rgba[i - 3] && rgba[i + 2] == rgba[i - 2])
            {
                continue;
            }
            // Even pixels go up and odd ones down, which keeps the overall brightness about level.
            int step = (i >> 2) % 2 == 0 ? 1 : -1;
            for (int k = 0; k < 3; k++)
            {
                // Stays within alpha so the colour remains a valid premultiplied one.
                rgba[i + k] = (byte)Math.Clamp(rgba[i + k] + step, 0, rgba[i + 3]);
            }
        }
    }

    private static float[] Tone(float hz, bool step)
    {
        // As many samples as the frames last, so sound and picture end together. Multiplying
        // before dividing keeps the integer division from losing samples early.
        var s = new float[Frames * Wav.Rate / TalkingVideo.Fps];
        for (int i = 0; i < s.Length; i++)
        {
            // The second sine slowly moves the loudness factor between 0.2 and 1, so the peak
            // level runs from 0.08 to 0.4.
            s[i] = 0.4f * MathF.Sin(2 * MathF.PI * hz * i / Wav.Rate) * (0.6f + 0.4f * MathF.Sin(i * 0.0008f));
            if (step && i % 3 == 0)
            {
                // 1/32768 is one step of a 16-bit sample, the smallest change such a file can
                // hold.
                s[i] += 1f / 32768f;
            }
        }
        return s;
    }

    public void Dispose() => _dir.Dispose();
}
