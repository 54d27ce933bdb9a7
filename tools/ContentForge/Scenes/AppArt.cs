/*
 * Draws the four application pictures with Skia, each at a fixed pixel size, and writes them
 * through ImageIo.Render. Write is the entry point and gives every picture its own drawing
 * callback. The loading picture reuses Logo, which in turn letters both words through Word.
 * Everything is painted back to front, so the order of calls decides what covers what. The loading
 * and home pictures take named random streams from the context, so neither shifts the other.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Cast;
using SkiaSharp;

namespace MurmurManor.ContentForge.Scenes;

/// <summary>App icon, title logo, loading picture and home background.</summary>
internal static class AppArt
{
    public static void Write(ForgeContext ctx)
    {
        ImageIo.Render(ctx.Out("app/icon.png"), 512, 512, Icon);
        ImageIo.Render(ctx.Out("app/logo.png"), 900, 400, c => Logo(c, 900, 400));
        ImageIo.Render(ctx.Out("app/loading.png"), 1080, 1920, c => Loading(c, ctx.Rng("loading")));
        ImageIo.Render(ctx.Out("app/home_bg.png"), 1080, 1920, c => Home(c, ctx.Rng("home")));
        ctx.Log("app art: icon, logo, loading, home background");
    }

    private static void Icon(SKCanvas c)
    {
        var r = new SKRoundRect(new SKRect(0, 0, 512, 512), 110, 110);
        // Clipping comes first so that everything drawn afterwards is cut to the rounded corners.
        c.ClipRoundRect(r, antialias: true);
        var velin = Troupe.All[0];
        using (var bg = Ink.Fill(velin.Palette.SkyTop))
        {
            bg.Shader = Ink.Radial(new SKPoint(256, 200), 420, new SKColor(0x7A, 0x4C, 0xC8), new SKColor(0x1A, 0x10, 0x3A));
            c.DrawRect(0, 0, 512, 512, bg);
        }
        // A fixed generator is used instead of one from the context, so the icon's manor gets the
        // same random stream for every content seed.
        Manor.Draw(c, 256, 500, 420, new Rng(5));
        Portraits.Place(c, velin, new SKRect(120, 100, 880, 960), new SKRect(96, 60, 416, 420), Pose.Happy);
        Fonts.Centered(c, "MM", 256, 488, 78, new SKColor(0xFF, 0xC8, 0x4A), 14);
    }

    /// <summary>
    /// Positions follow w and h, but the letter size of 150, the ghost's box and the bat's wings
    /// are fixed. The layout therefore suits the 900 by 400 area both callers use; another size
    /// would move the parts without scaling them.
    /// </summary>
    public static void Logo(SKCanvas c, float w, float h)
    {
        Word(c, "Murmur", w / 2, h * 0.45f, 150, new SKColor(0xC8, 0x9C, 0xFF), new SKColor(0x7A, 0x3C, 0xD8));
        Word(c, "Manor", w / 2, h * 0.86f, 150, new SKColor(0xFF, 0xC8, 0x4A), new SKColor(0xF2, 0x6A, 0x2A));
        // A tiny ghost peeking over the first word and a bat on the second.
        var ghost = Troupe.All[0];
        Portraits.Place(c, ghost, new SKRect(100, 100, 900, 960), new SKRect(w * 0.82f, 0, w * 0.82f + 140, 150), Pose.Happy);
        using var bat = new SKPath();
        // The anchor is the top centre of the body, (108, 248) on a 900 by 400 logo. The outline
        // runs round the left wing to bx - 70, back under the body, then mirrors it to bx + 70.
        float bx = w * 0.12f, by = h * 0.62f;
        bat.MoveTo(bx, by);
        bat.QuadTo(bx - 30, by - 30, bx - 70, by - 10);
        bat.QuadTo(bx - 50, by, bx - 45, by + 15);
        bat.QuadTo(bx - 25, by + 5, bx, by + 15);
        bat.QuadTo(bx + 25, by + 5, bx + 45, by + 15);
        bat.QuadTo(bx + 50, by, bx + 70, by - 10);
        bat.QuadTo(bx + 30, by - 30, bx, by);
        bat.Close();
        Ink.Shape(c, bat, new SKColor(0x2A, 0x1B, 0x3D), 6);
    }

    /// <summary>Wobbly letters, each tilted a little, with an outline, gradient and drip.</summary>
    private static void Word(SKCanvas c, string text, float cx, float baseY, float size, SKColor top, SKColor bottom)
    {
        using var font = Fonts.Font(size);
        // Six units separate neighbouring letters, and the last has no gap after it: five letters
        // add 24. Half of this total puts the word's centre at cx, so the gap must match the step
        // at the end of the loop.
        float total = font.MeasureText(text) + (text.Length - 1) * 6;
        float x = cx - total / 2;
        for (int i = 0; i < text.Length; i++)
        {
            string ch = text[i].ToString();
            float cw = font.MeasureText(ch);
            c.Save();
            // The origin moves to the letter's centre on its baseline, so the tilt turns each
            // letter about its own foot. Even positions sit on the baseline and lean one way; odd
            // ones are raised by 12 and lean the other way.
            c.Translate(x + cw / 2, baseY - (i % 2 == 0 ? 0 : 12));
            c.RotateDegrees(i % 2 == 0 ? -5 : 5);
            // Shadow, outline and fill go down in this order; the fill covers the inner half of
            // the outline stroke, leaving only its outer edge visible.
            using (var shadow = Ink.Stroke(new SKColor(0, 0, 0, 120), size * 0.2f))
            {
                c.DrawText(ch, 6, 10, SKTextAlign.Center, font, shadow);
            }
            using (var outline = Ink.Stroke(Ink.Line, size * 0.16f))
            {
                c.DrawText(ch, 0, 0, SKTextAlign.Center, font, outline);
            }
            using (var fill = Ink.Fill(top))
            {
                // Coordinates are relative to the moved origin: at size 150 the gradient runs from
                // 105 above the baseline down to it, and Clamp extends the end colours beyond.
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -size * 0.7f), new SKPoint(0, 0), [top, bottom], SKShaderTileMode.Clamp);
                c.DrawText(ch, 0, 0, SKTextAlign.Center, font, fill);
            }
            // Positions 1, 4, 7 and so on get a drip, which means both letters u in Murmur. It
            // takes the gradient's bottom colour so that it seems to run out of the letter.
            if (i % 3 == 1)
            {
                using var drip = new SKPath();
                drip.MoveTo(-8, -4);
                drip.QuadTo(0, 40, 8, -4);
                drip.Close();
                Ink.Shape(c, drip, bottom, 5);
            }
            c.Restore();
            x += cw + 6;
        }
    }

    private static void Loading(SKCanvas c, Rng rng)
    {
        var sky = new Palette(SKColors.White, SKColors.White, SKColors.White, SKColors.White, new SKColor(0x0E, 0x0A, 0x2A), new SKColor(0x4A, 0x2A, 0x7A));
        Backdrop.Draw(c, 1080, 1920, sky, 42);
        Manor.Draw(c, 540, 1280, 900, rng);
        using (var ground = Ink.Fill(new SKColor(0x1A, 0x12, 0x2C)))
        {
            // The gradient starts at the hill's crest: the curve from 1300 through control point
            // 1220 back to 1300 peaks halfway between, at 1260.
            ground.Shader = Ink.Vertical(new SKRect(0, 1260, 1080, 1920), new SKColor(0x22, 0x18, 0x3A), new SKColor(0x0C, 0x08, 0x18));
            using var hill = new SKPath();
            hill.MoveTo(0, 1300);
            hill.QuadTo(540, 1220, 1080, 1300);
            hill.LineTo(1080, 1920);
            hill.LineTo(0, 1920);
            hill.Close();
            c.DrawPath(hill, ground);
        }
        // The cast in two rows before the manor: back row slightly smaller.
        var cast = Troupe.All;
        for (int i = 0; i < cast.Count; i++)
        {
            // The first five characters form the back row and are drawn first, so the front row
            // overlaps them. Front pictures are 250 wide at steps of 207.5, so index 9 spans 830
            // to 1080 and ends exactly at the right edge; an eleventh character would run past it.
            bool back = i < 5;
            float size = back ? 230 : 250;
            float x = back ? 40 + i * 200 : (i - 5) * 207.5f;
            float y = back ? 1230 : 1450;
            Portraits.Place(c, cast[i], new SKRect(40, 40, 960, 960), new SKRect(x, y, x + size, y + size), Pose.Happy);
        }
        c.Save();
        // Shifting by 90 centres the 900-wide logo on the 1080-wide canvas; Restore undoes the
        // shift before the caption is placed.
        c.Translate(90, 170);
        Logo(c, 900, 400);
        c.Restore();
        Fonts.Centered(c, "Loading...", 540, 1840, 60, SKColors.White, 8);
    }

    private static void Home(SKCanvas c, Rng rng)
    {
        var sky = new Palette(SKColors.White, SKColors.White, SKColors.White, SKColors.White, new SKColor(0x16, 0x0E, 0x34), new SKColor(0x5A, 0x34, 0x8A));
        Backdrop.Draw(c, 1080, 1920, sky, 7);
        Manor.Draw(c, 540, 1500, 760, rng);
        using var ground = Ink.Fill(new SKColor(0x1A, 0x12, 0x2C));
        // As in the loading picture, the gradient begins at the crest, here 1480, midway between
        // 1520 and the control point at 1440.
        ground.Shader = Ink.Vertical(new SKRect(0, 1480, 1080, 1920), new SKColor(0x26, 0x1A, 0x40), new SKColor(0x0C, 0x08, 0x18));
        using var hill = new SKPath();
        hill.MoveTo(0, 1520);
        hill.QuadTo(540, 1440, 1080, 1520);
        hill.LineTo(1080, 1920);
        hill.LineTo(0, 1920);
        hill.Close();
        c.DrawPath(hill, ground);
        // Floating candles for a little life behind the buttons.
        for (int i = 0; i < 9; i++)
        {
            // Each candle takes x and then y from the same stream the manor was given, so changing
            // the number or order of draws moves the candles for a given seed.
            float x = rng.Range(60, 1020), y = rng.Range(450, 1050);
            // The glow is painted first to lie behind the candle. The body spans y - 20 to y + 40,
            // and the flame ends at y - 22, just above it.
            Ink.Glow(c, x, y - 30, 60, new SKColor(0xFF, 0xC8, 0x5A, 90));
            using var candle = new SKPath();
            candle.AddRoundRect(new SKRoundRect(new SKRect(x - 12, y - 20, x + 12, y + 40), 6, 6));
            Ink.Shape(c, candle, new SKColor(0xF4, 0xEA, 0xD8), 4);
            Ink.Oval(c, new SKRect(x - 7, y - 48, x + 7, y - 22), new SKColor(0xFF, 0xC8, 0x3A), 0);
        }
    }
}
