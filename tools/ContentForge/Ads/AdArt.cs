/*
 * Paints the shared look of the house ads: a gradient backdrop, one of four cartoon motifs, and a
 * rounded button. The methods draw straight onto the caller's canvas and keep no state, so paint
 * order is call order and a layout calls Background before the rest. Motif sets up a 1000-unit
 * space centred on the origin and hands over to a private drawing method, whose plain numbers are
 * units of that space. Colours come from the HouseGame record, fills and outlines from Ink. Time
 * enters only as t, so equal arguments give an equal picture, and stills use t = 0.
 */
using MurmurManor.ContentForge.Art;
using SkiaSharp;

namespace MurmurManor.ContentForge.Ads;

/// <summary>Key art of the house games, drawn to any rectangle so every ad format shares one look.</summary>
internal static class AdArt
{
    public static void Background(SKCanvas c, HouseGame g, SKRect r)
    {
        // The shader replaces the plain colour when the rectangle is painted. The gradient is
        // fitted to r itself, so an icon-sized rectangle still runs the full way from Top to
        // Bottom.
        using var bg = Ink.Fill(g.Top);
        bg.Shader = Ink.Vertical(r, g.Top, g.Bottom);
        c.DrawRect(r, bg);
    }

    /// <summary>The game's motif in a square of side s centred at (x, y); t animates it.</summary>
    public static void Motif(SKCanvas c, HouseGame g, float x, float y, float s, float t = 0)
    {
        // Save and Restore bracket the transform, so text and buttons drawn afterwards are back in
        // canvas pixels.
        c.Save();
        c.Translate(x, y);
        // Scaling after the move keeps (x, y) at the centre. With s = 972 a unit is 0.972 pixels,
        // so a point at x = -420 lands about 408 pixels left of centre. Outline widths scale along
        // with the shapes.
        c.Scale(s / 1000f);
        switch (g.Motif)
        {
            case 0:
                // The phases 0, 2 and 4 make the pumpkins bob out of step, each by up to 30 units.
                // The largest is drawn last so it overlaps the other two.
                Pumpkin(c, -220, 120 + MathF.Sin(t * 3) * 30, 230, g.Accent);
                Pumpkin(c, 230, 160 + MathF.Sin(t * 3 + 2) * 30, 190, Ink.Darker(g.Accent, 0.1f));
                Pumpkin(c, 0, -120 + MathF.Sin(t * 3 + 4) * 30, 280, Ink.Lighter(g.Accent, 0.1f));
                break;
            case 1:
                for (int i = 0; i < 4; i++)
                {
                    // The cups sit a quarter turn apart on an ellipse and circle together as t
                    // grows.
                    float a = t * 1.5f + i * MathF.PI / 2;
                    // The i * 60 term raises each later cup, and the tilts come out as -18, -6, 6
                    // and 18 degrees. At t = 0 the centres are (260, 80), (0, 180), (-260, -40)
                    // and (0, -260).
                    Teacup(c, MathF.Cos(a) * 260, MathF.Sin(a) * 160 + 80 - i * 60, 170, i % 2 == 0 ? g.Accent : new SKColor(0xF2, 0x8E, 0xB8), (i - 1.5f) * 12);
                }
                break;
            case 2:
                Golf(c, g, t);
                break;
            // Motif 3 arrives here, as does any number without a case of its own, so an unknown
            // motif draws the kart rather than nothing.
            default:
                Kart(c, g, t);
                break;
        }
        c.Restore();
    }

    private static void Pumpkin(SKCanvas c, float x, float y, float r, SKColor color)
    {
        // Three overlapping ovals form the ribs, painted left to right. With r = 230 their centres
        // are 103.5 apart and the body reaches 241.5 to either side, slightly more than r.
        for (int k = -1; k <= 1; k++)
        {
            Ink.Oval(c, new SKRect(x + k * r * 0.45f - r * 0.6f, y - r * 0.8f, x + k * r * 0.45f + r * 0.6f, y + r * 0.8f), color, r * 0.06f);
        }
        using var stem = new SKPath();
        stem.AddRoundRect(new SKRoundRect(new SKRect(x - r * 0.1f, y - r * 1.05f, x + r * 0.12f, y - r * 0.7f), r * 0.05f, r * 0.05f));
        Ink.Shape(c, stem, new SKColor(0x4A, 0x8A, 0x2A), r * 0.05f);
        using var face = Ink.Fill(new SKColor(0xFF, 0xE8, 0x6A));
        foreach (int side in new[] { -1, 1 })
        {
            using var eye = new SKPath();
            eye.MoveTo(x + side * r * 0.35f, y - r * 0.35f);
            eye.LineTo(x + side * r * 0.15f, y - r * 0.05f);
            eye.LineTo(x + side * r * 0.55f, y - r * 0.05f);
            eye.Close();
            c.DrawPath(eye, face);
        }
        using var grin = new SKPath();
        grin.MoveTo(x - r * 0.5f, y + r * 0.2f);
        // The first curve sags to the lower lip and the second returns along a shallower one,
        // which leaves a crescent. At the middle the lips are at 0.475 r and 0.3 r below y.
        grin.QuadTo(x, y + r * 0.75f, x + r * 0.5f, y + r * 0.2f);
        grin.QuadTo(x, y + r * 0.4f, x - r * 0.5f, y + r * 0.2f);
        grin.Close();
        c.DrawPath(grin, face);
    }

    private static void Teacup(SKCanvas c, float x, float y, float r, SKColor color, float tilt)
    {
        // Moving the origin to the cup before rotating makes it tilt about its own centre; the
        // other order would swing it around the motif's centre.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(tilt);
        // The saucer goes first so that the cup covers its middle, and the dark drink goes last so
        // that it lies over the rim.
        Ink.Oval(c, new SKRect(-r * 1.2f, r * 0.45f, r * 1.2f, r * 0.75f), Ink.Darker(color, 0.1f), r * 0.06f);
        using var cup = new SKPath();
        cup.MoveTo(-r, -r * 0.4f);
        cup.LineTo(r, -r * 0.4f);
        cup.CubicTo(r, r * 0.5f, r * 0.5f, r * 0.6f, 0, r * 0.6f);
        cup.CubicTo(-r * 0.5f, r * 0.6f, -r, r * 0.5f, -r, -r * 0.4f);
        cup.Close();
        Ink.Shape(c, cup, color, r * 0.06f);
        using var handle = Ink.Stroke(Ink.Line, r * 0.12f);
        // The arc starts at the top and sweeps clockwise through the right side to the bottom.
        // Passing false leaves it open, without lines to its centre.
        c.DrawArc(new SKRect(r * 0.8f, -r * 0.2f, r * 1.3f, r * 0.3f), -90, 180, false, handle);
        Ink.Oval(c, new SKRect(-r * 0.9f, -r * 0.5f, r * 0.9f, -r * 0.3f), new SKColor(0x8A, 0x4A, 0x2A), r * 0.04f);
        c.Restore();
    }

    private static void Golf(SKCanvas c, HouseGame g, float t)
    {
        Ink.Oval(c, new SKRect(-420, 180, 420, 360), Ink.Lighter(g.Bottom, 0.15f), 10);
        Ink.Oval(c, new SKRect(120, 240, 220, 280), new SKColor(0x10, 0x10, 0x10), 0);
        using (var pole = Ink.Stroke(new SKColor(0xE8, 0xE8, 0xE8), 14))
        {
            c.DrawLine(170, 260, 170, -200, pole);
        }
        using var flag = new SKPath();
        flag.MoveTo(170, -200);
        // Only the free corner moves, 20 units up or down, while the two corners on the pole stay
        // fixed.
        flag.LineTo(360, -140 + MathF.Sin(t * 4) * 20);
        flag.LineTo(170, -80);
        flag.Close();
        Ink.Shape(c, flag, new SKColor(0xE8, 0x3E, 0x4A), 8);
        // The ball travels from x = -260 towards 100 in three seconds and then jumps back to the
        // start. The absolute sine makes it bounce: by is 120 at the lowest point and -40 at the
        // top, with a landing about every 1.05 seconds.
        float bx = -260 + (t % 3) * 120, by = 120 - MathF.Abs(MathF.Sin(t * 3)) * 160;
        Ink.Glow(c, bx, by, 140, g.Accent.WithAlpha(160));
        Ink.Circle(c, bx, by, 50, g.Accent, 8);
        foreach (int side in new[] { -1, 1 })
        {
            using var wing = new SKPath();
            wing.AddOval(new SKRect(bx + side * 40 - 40, by - 90, bx + side * 40 + 40, by - 20));
            Ink.Shape(c, wing, new SKColor(0xF8, 0xF0, 0xD8, 220), 6);
        }
    }

    private static void Kart(SKCanvas c, HouseGame g, float t)
    {
        using (var web = Ink.Stroke(g.Accent.WithAlpha(120), 5))
        {
            for (int i = 0; i < 8; i++)
            {
                // Eight spokes at 45 degree steps leave the upper left corner of the motif, and
                // four rings at radius 90 to 360 cross them.
                float a = i * MathF.PI / 4;
                c.DrawLine(-420, -420, -420 + MathF.Cos(a) * 500, -420 + MathF.Sin(a) * 500, web);
            }
            for (int k = 1; k < 5; k++)
            {
                c.DrawCircle(-420, -420, k * 90, web);
            }
        }
        // The rattle of at most 6 units is added to the body and the driver but not to the wheels,
        // so the kart shakes on wheels that stay put. A new body part needs the same term.
        float shake = MathF.Sin(t * 20) * 6;
        using var body = new SKPath();
        body.MoveTo(-330, 150 + shake);
        body.LineTo(300, 150 + shake);
        body.LineTo(360, 40 + shake);
        body.LineTo(60, 20 + shake);
        body.LineTo(-40, -80 + shake);
        body.LineTo(-260, -60 + shake);
        body.Close();
        Ink.Shape(c, body, g.Bottom, 12);
        foreach (float wx in new[] { -220f, 220f })
        {
            Ink.Circle(c, wx, 170, 90, new SKColor(0x22, 0x1A, 0x2A), 12);
            Ink.Circle(c, wx, 170, 35, g.Accent, 8);
        }
        // The spider driver.
        Ink.Circle(c, -140, -130 + shake, 90, new SKColor(0x22, 0x1A, 0x2A), 10);
        using (var legs = Ink.Stroke(new SKColor(0x22, 0x1A, 0x2A), 14))
        {
            for (int i = 0; i < 4; i++)
            {
                c.DrawLine(-140, -130 + shake, -260 - i * 20, -230 + i * 40 + shake, legs);
            }
        }
        Ink.Circle(c, -170, -150 + shake, 22, SKColors.White, 5);
        Ink.Circle(c, -110, -150 + shake, 22, SKColors.White, 5);
        // The pupils sit 5 units right of and 2 below the centres of the whites, so the driver
        // looks ahead along the kart.
        Ink.Circle(c, -165, -148 + shake, 9, Ink.Line, 0);
        Ink.Circle(c, -105, -148 + shake, 9, Ink.Line, 0);
    }

    /// <summary>A call-to-action pill.</summary>
    public static void Cta(SKCanvas c, string text, float cx, float cy, float h, SKColor color)
    {
        // The width follows the text, with 0.6 h of padding at either side: a text 200 wide in a
        // pill 100 high gives 320. Nothing limits it, so the caller must leave room for the label.
        float w = Fonts.Measure(text, h * 0.5f) + h * 1.2f;
        var r = new SKRoundRect(new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), h / 2, h / 2);
        using (var fill = Ink.Fill(color))
        {
            fill.Shader = Ink.Vertical(r.Rect, Ink.Lighter(color, 0.25f), color);
            c.DrawRoundRect(r, fill);
        }
        using (var edge = Ink.Stroke(Ink.Line, h * 0.06f))
        {
            c.DrawRoundRect(r, edge);
        }
        // Text is placed by its baseline, so it is moved down by 0.18 h to look centred in the
        // pill.
        Fonts.Centered(c, text, cx, cy + h * 0.18f, h * 0.5f, Ink.Line);
    }
}
