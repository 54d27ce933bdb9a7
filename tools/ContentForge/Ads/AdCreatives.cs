/*
 * Renders the ad pictures and one rewarded video into the ads folder, and collects a manifest
 * entry for each creative as it goes. Write drives it all: it picks games by their position in
 * HouseGame.All, passes a layout method to ImageIo.Render, and writes creatives.json once the
 * media exist. The layouts place everything by fractions of the width and height they are given,
 * and paint the background first because later items lie over it. Rewarded draws frame by frame
 * with the same parts and feeds raw pixels to the video encoder, over a jingle made beforehand.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using MurmurManor.ContentForge.Data;
using MurmurManor.ContentForge.Video;
using SkiaSharp;

namespace MurmurManor.ContentForge.Ads;

/// <summary>House-ad creatives for the studio's other games, and the manifest that lists them.</summary>
internal static class AdCreatives
{
    public const string Folder = "ads";
    /// <summary>
    /// Sets the frame count, the length of the jingle buffer and the countdown together. The note
    /// count in Jingle and the ten-second switch in Rewarded are fixed numbers that do not follow
    /// it.
    /// </summary>
    public const double RewardedSeconds = 15.0;

    /// <summary>
    /// Needs at least four games, since g[3] is read. File names in the manifest carry no folder,
    /// while the paths given to ctx.Out do, so the two must be kept in step by hand.
    /// </summary>
    public static void Write(ForgeContext ctx)
    {
        var g = HouseGame.All;
        var list = new List<AdCreative>();
        for (int i = 0; i < 3; i++)
        {
            var game = g[i];
            string file = $"inter_{i + 1}.jpg";
            ImageIo.Render(ctx.Out($"{Folder}/{file}"), 1080, 1920, c => FullScreen(c, game, 1080, 1920, "Play free"));
            list.Add(Plain($"inter_{i + 1}", "interstitial", file, game, 0.004m));
        }

        Rewarded(ctx, g[3], $"{Folder}/rewarded_1.mp4");
        list.Add(Plain("rewarded_1", "rewarded", "rewarded_1.mp4", g[3], 0.012m));

        for (int i = 0; i < 2; i++)
        {
            // Banners take games 1 and 3 and the rectangles below take 0 and 2, so the two small
            // formats cover all four games without overlap.
            var game = g[i * 2 + 1];
            string file = $"banner_{i + 1}.png";
            ImageIo.Render(ctx.Out($"{Folder}/{file}"), 1280, 200, c => Banner(c, game, 1280, 200));
            list.Add(Plain($"banner_{i + 1}", "banner", file, game, 0.0006m));
        }
        for (int i = 0; i < 2; i++)
        {
            var game = g[i * 2];
            string file = $"mrec_{i + 1}.png";
            ImageIo.Render(ctx.Out($"{Folder}/{file}"), 600, 500, c => Mrec(c, game, 600, 500));
            list.Add(Plain($"mrec_{i + 1}", "mrec", file, game, 0.0012m));
        }
        ImageIo.Render(ctx.Out($"{Folder}/app_open_1.jpg"), 1080, 1920, c => FullScreen(c, g[2], 1080, 1920, "Tap to play"));
        list.Add(Plain("app_open_1", "app_open", "app_open_1.jpg", g[2], 0.003m));

        for (int i = 0; i < 2; i++)
        {
            var game = g[i == 0 ? 1 : 3];
            string file = $"native_{i + 1}.png", icon = $"native_{i + 1}_icon.png";
            ImageIo.Render(ctx.Out($"{Folder}/{file}"), 1200, 628, c => Wide(c, game, 1200, 628));
            ImageIo.Render(ctx.Out($"{Folder}/{icon}"), 256, 256, c => GameIcon(c, game, 256));
            // Built by hand rather than through Plain because this format also carries text, an
            // advertiser name and a separate icon file.
            list.Add(new AdCreative
            {
                Id = $"native_{i + 1}",
                Format = "native",
                File = file,
                ClickUrl = game.ClickUrl,
                RevenueUsd = 0.0015m,
                Headline = game.Title,
                Body = game.Body,
                Advertiser = HouseGame.Studio,
                CallToAction = "Install",
                Icon = icon,
            });
        }
        // Written last, so a render that throws ends the run before a new manifest can list its
        // file. The wrapper object puts the list under one named member.
        JsonOut.Write(ctx.Out($"{Folder}/creatives.json"), new { creatives = list });
        ctx.Log($"ads: {list.Count} creatives");
    }

    /// <summary>
    /// Fills in just the members shared by all formats; the text and icon members keep their
    /// defaults.
    /// </summary>
    private static AdCreative Plain(string id, string format, string file, HouseGame game, decimal revenue) =>
        new() { Id = id, Format = format, File = file, ClickUrl = game.ClickUrl, RevenueUsd = revenue };

    /// <summary>
    /// The motif is sized by width but placed by height, so the layout suits tall canvases. At 1080
    /// × 1920 its square spans y 474 to 1446, between the title's baseline at 326 and the tagline's
    /// at 1459.
    /// </summary>
    public static void FullScreen(SKCanvas c, HouseGame g, float w, float h, string cta)
    {
        AdArt.Background(c, g, new SKRect(0, 0, w, h));
        Fonts.Centered(c, HouseGame.Studio + " presents", w / 2, h * 0.08f, w * 0.04f, SKColors.White.WithAlpha(200));
        Title(c, g.Title, w / 2, h * 0.17f, w * 0.09f, w * 0.9f);
        AdArt.Motif(c, g, w / 2, h * 0.5f, w * 0.9f);
        Fonts.Centered(c, g.Tagline, w / 2, h * 0.76f, w * 0.07f, g.Accent, w * 0.012f);
        AdArt.Cta(c, cta, w / 2, h * 0.86f, w * 0.13f, new SKColor(0x3E, 0xC8, 0x6A));
    }

    /// <summary>
    /// Sizes follow the height, because a banner is far wider than it is tall. At 1280 × 200 the
    /// icon is 160 pixels square with a 20 pixel margin.
    /// </summary>
    private static void Banner(SKCanvas c, HouseGame g, float w, float h)
    {
        AdArt.Background(c, g, new SKRect(0, 0, w, h));
        GameIconAt(c, g, h * 0.1f, h * 0.1f, h * 0.8f);
        Fonts.Centered(c, g.Title, w * 0.45f, h * 0.48f, h * 0.3f, SKColors.White, h * 0.03f);
        Fonts.Centered(c, g.Tagline, w * 0.45f, h * 0.8f, h * 0.18f, g.Accent);
        AdArt.Cta(c, "Play", w * 0.88f, h / 2, h * 0.5f, new SKColor(0x3E, 0xC8, 0x6A));
    }

    private static void Mrec(SKCanvas c, HouseGame g, float w, float h)
    {
        AdArt.Background(c, g, new SKRect(0, 0, w, h));
        Title(c, g.Title, w / 2, h * 0.16f, h * 0.1f, w * 0.92f);
        AdArt.Motif(c, g, w / 2, h * 0.52f, h * 0.62f);
        AdArt.Cta(c, "Play free", w / 2, h * 0.87f, h * 0.15f, new SKColor(0x3E, 0xC8, 0x6A));
    }

    /// <summary>
    /// Motif on the left, words on the right. At 1200 × 628 the motif's square ends near x = 531
    /// and a title at full width starts at 528, so enlarging either makes them collide.
    /// </summary>
    private static void Wide(SKCanvas c, HouseGame g, float w, float h)
    {
        AdArt.Background(c, g, new SKRect(0, 0, w, h));
        AdArt.Motif(c, g, w * 0.22f, h / 2, h * 0.85f);
        Title(c, g.Title, w * 0.7f, h * 0.42f, h * 0.1f, w * 0.52f);
        Fonts.Centered(c, g.Tagline, w * 0.7f, h * 0.62f, h * 0.07f, g.Accent);
    }

    public static void GameIcon(SKCanvas c, HouseGame g, float s) => GameIconAt(c, g, 0, 0, s);

    private static void GameIconAt(SKCanvas c, HouseGame g, float x, float y, float s)
    {
        var r = new SKRoundRect(new SKRect(x, y, x + s, y + s), s * 0.22f, s * 0.22f);
        c.Save();
        // The clip trims the background and the motif, drawn 5% larger than the icon, to the
        // rounded corners. It is lifted before the edge is stroked, otherwise the outer half of
        // that line would be cut away.
        c.ClipRoundRect(r, antialias: true);
        AdArt.Background(c, g, r.Rect);
        AdArt.Motif(c, g, x + s / 2, y + s / 2, s * 1.05f);
        c.Restore();
        using var edge = Ink.Stroke(Ink.Line, s * 0.03f);
        c.DrawRoundRect(r, edge);
    }

    /// <summary>The title on one line, shrunk to fit the width.</summary>
    private static void Title(SKCanvas c, string text, float cx, float y, float size, float maxWidth)
    {
        // Text width grows in step with size, so one measurement is enough. Size 97.2 with a
        // measured width of 1215 and a limit of 972 gives 77.76; text that already fits keeps its
        // size. The floor of 1 avoids dividing by zero for empty text.
        float fit = Math.Min(size, size * maxWidth / Math.Max(1, Fonts.Measure(text, size)));
        Fonts.Centered(c, text, cx, y, fit, SKColors.White, fit * 0.12f);
    }

    /// <summary>A 15 s trailer: the game's motif animating, its title, then the call to action, over a jingle.</summary>
    private static void Rewarded(ForgeContext ctx, HouseGame g, string relative)
    {
        int w = TalkingVideo.Width, h = TalkingVideo.Height, fps = TalkingVideo.Fps;
        int frames = (int)(RewardedSeconds * fps);
        string wav = Path.Combine(ctx.WorkDir, "rewarded.wav");
        // The track must be on disk before encoding starts, because Encode is given its path.
        Wav.Write(wav, Jingle(ctx.Rng("ads/jingle")));
        // One bitmap serves all the frames. The background covers it completely each time, so no
        // clearing is needed.
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        TalkingVideo.Encode(wav, ctx.Out(relative), stdin =>
        {
            for (int f = 0; f < frames; f++)
            {
                // The cast keeps fractions of a second; whole-number division would freeze the
                // motif within each second.
                float t = f / (float)fps;
                AdArt.Background(canvas, g, new SKRect(0, 0, w, h));
                Title(canvas, g.Title, w / 2f, h * 0.14f, w * 0.1f, w * 0.9f);
                AdArt.Motif(canvas, g, w / 2f, h * 0.48f, w * 0.95f, t);
                // The tagline holds the lower spot up to and including second 10, then the button
                // takes over and pulses by 5% in size.
                if (t > 10)
                {
                    AdArt.Cta(canvas, "Play free", w / 2f, h * 0.82f, w * 0.16f * (1 + 0.05f * MathF.Sin(t * 6)), new SKColor(0x3E, 0xC8, 0x6A));
                }
                else
                {
                    Fonts.Centered(canvas, g.Tagline, w / 2f, h * 0.82f, w * 0.08f, g.Accent, w * 0.012f);
                }
                // Rounding up makes the count start at 15 and read 1 during the last second, so 0
                // does not appear within the video.
                Fonts.Centered(canvas, $"Reward in {Math.Max(0, (int)Math.Ceiling(RewardedSeconds - t))}", w * 0.8f, h * 0.05f, w * 0.045f, SKColors.White);
                // Drawing must be finished before the pixels are read, and the bytes go out in the
                // bitmap's own RGBA layout, which the encoder has to expect.
                canvas.Flush();
                stdin.Write(bmp.GetPixelSpan());
            }
        });
        File.Delete(wav);
    }

    private static float[] Jingle(Rng rng)
    {
        var b = Synth.Silence(RewardedSeconds);
        int[] chord = [60, 64, 67, 72];
        // Sixty steps of 0.25 seconds fill the 15 seconds. The random offset varies which chord
        // note is played, and the remainder by 4 keeps the index inside the array.
        for (int i = 0; i < 60; i++)
        {
            double t = i * 0.25;
            // The pitch number rises by 5 in every second group of 16 steps: steps 0 to 15 add 0,
            // 16 to 31 add 5, then 0 and 5 again. The lower voice below shifts the same way, so
            // both stay in the same harmony.
            Synth.Tone(b, t, 0.3, Synth.Note(chord[(i + rng.Next(0, 2)) % 4] + (i / 16 % 2) * 5), 0.25, 3, 0.003, 0.2);
            if (i % 2 == 0)
            {
                Synth.Tone(b, t, 0.22, Synth.Note(chord[0] - 12 + (i / 16 % 2) * 5), 0.2, 2, 0.01, 0.1);
            }
        }
        // Levels are set at the end, once the melody and the lower voice have been summed into the
        // buffer.
        return Synth.Normalize(b, 0.7f);
    }
}
