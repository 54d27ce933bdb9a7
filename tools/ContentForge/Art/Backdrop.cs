/*
 * Paints a night scene in one call, from back to front: sky, stars, moon, hill, house, lit windows
 * and mist. Positions are fractions of the canvas size, and the random ones come from a generator
 * seeded by the caller, so the same size, palette and seed repeat the same scene.
 */
using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>The eerie-but-cosy night behind a character: gradient sky, moon, stars, mist and a hint of the manor.</summary>
internal static class Backdrop
{
    public static void Draw(SKCanvas c, float w, float h, Palette p, int seed)
    {
        var r = new SKRect(0, 0, w, h);
        using (var sky = Ink.Fill(p.SkyTop))
        {
            sky.Shader = Ink.Vertical(r, p.SkyTop, p.SkyBottom);
            c.DrawRect(r, sky);
        }
        // Stars and mist draw from this one generator in turn. Changing the number of stars, or
        // the values taken per star, therefore also moves the mist for a given seed. Seed 1 starts
        // it at 7936.
        var rng = new Rng((ulong)seed * 7919UL + 17);
        using (var star = Ink.Fill(new SKColor(255, 250, 220, 200)))
        {
            for (int i = 0; i < 40; i++)
            {
                // Stars keep to the upper 55% of the canvas, clear of the hill. Their radius is
                // stated for a width of 360 and grows with w.
                float x = rng.Range(0, w), y = rng.Range(0, h * 0.55f);
                c.DrawCircle(x, y, rng.Range(0.6f, 2.2f) * w / 360f, star);
            }
        }
        float m = w * 0.12f;
        Ink.Glow(c, w * 0.8f, h * 0.14f, m * 2.6f, new SKColor(255, 244, 200, 70));
        // A crescent cut out of the disc, so the sky shows through the dark side.
        using (var disc = new SKPath())
        using (var bite = new SKPath())
        {
            disc.AddCircle(w * 0.8f, h * 0.14f, m);
            // The cutting circle is a little smaller than the moon and shifted right and up, which
            // leaves the lit crescent at the lower left. Should the path operation return null,
            // the full disc is drawn instead.
            bite.AddCircle(w * 0.8f + m * 0.45f, h * 0.14f - m * 0.25f, m * 0.85f);
            using var crescent = disc.Op(bite, SKPathOp.Difference) ?? disc;
            Ink.Flat(c, crescent, new SKColor(0xFF, 0xF4, 0xC8));
        }

        // Distant manor silhouette on a hill.
        var dark = Ink.Darker(p.SkyBottom, 0.55f).WithAlpha(230);
        using (var hill = new SKPath())
        {
            hill.MoveTo(0, h * 0.78f);
            hill.QuadTo(w * 0.3f, h * 0.70f, w * 0.55f, h * 0.76f);
            hill.QuadTo(w * 0.8f, h * 0.82f, w, h * 0.74f);
            hill.LineTo(w, h);
            hill.LineTo(0, h);
            hill.Close();
            Ink.Flat(c, hill, dark);
        }
        // The house is laid out in units of u from its lower left corner. At w = 360 a unit is 10
        // pixels, making the house 65 wide and 85 high at the tip of its tower. The windows use
        // the same units and must move with it.
        float hx = w * 0.12f, hy = h * 0.735f, u = w / 36f;
        using (var house = new SKPath())
        {
            house.MoveTo(hx, hy);
            house.LineTo(hx, hy - 3 * u);
            house.LineTo(hx + 2 * u, hy - 5 * u);
            house.LineTo(hx + 3 * u, hy - 4 * u);
            house.LineTo(hx + 3 * u, hy - 7 * u);
            house.LineTo(hx + 3.8f * u, hy - 8.5f * u);
            house.LineTo(hx + 4.6f * u, hy - 7 * u);
            house.LineTo(hx + 4.6f * u, hy - 4 * u);
            house.LineTo(hx + 6.5f * u, hy - 3 * u);
            house.LineTo(hx + 6.5f * u, hy);
            house.Close();
            Ink.Flat(c, house, dark);
        }
        using (var win = Ink.Fill(new SKColor(0xFF, 0xD2, 0x6A, 220)))
        {
            c.DrawRect(hx + 1.2f * u, hy - 2.4f * u, 0.8f * u, 0.8f * u, win);
            c.DrawRect(hx + 3.5f * u, hy - 6 * u, 0.6f * u, 0.8f * u, win);
            c.DrawRect(hx + 5 * u, hy - 2 * u, 0.8f * u, 0.8f * u, win);
        }

        using var mist = Ink.Fill(new SKColor(255, 255, 255, 28));
        mist.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.04f);
        for (int i = 0; i < 5; i++)
        {
            float y = h * (0.8f + i * 0.04f);
            // The left end is drawn from at most 0.4 w and the right end from at least 0.6 w, so
            // each band crosses the middle and its rectangle cannot turn inside out.
            c.DrawOval(new SKRect(rng.Range(-w * 0.3f, w * 0.4f), y - h * 0.02f, rng.Range(w * 0.6f, w * 1.3f), y + h * 0.02f), mist);
        }
    }
}
