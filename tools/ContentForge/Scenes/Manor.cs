/*
 * Draws the house from a centre, a ground line and a width, with the other measures scaled from
 * one unit, a twentieth of that width. Painting runs from the glow behind, through the hall,
 * towers and chimney, to the windows and door on top. The generator decides only which windows are
 * lit.
 */
using MurmurManor.ContentForge.Art;
using SkiaSharp;

namespace MurmurManor.ContentForge.Scenes;

/// <summary>The manor itself: a crooked house with towers, pointed roofs and warm windows.</summary>
internal static class Manor
{
    public static void Draw(SKCanvas c, float cx, float baseY, float w, Rng rng)
    {
        var wall = new SKColor(0x2E, 0x22, 0x48);
        var roof = new SKColor(0x1A, 0x12, 0x2C);
        float u = w / 20f;
        Ink.Glow(c, cx, baseY - 7 * u, 12 * u, new SKColor(0xFF, 0xC8, 0x6A, 40));
        // Main hall, two towers and a crooked chimney.
        Block(c, cx - 6 * u, baseY - 8 * u, 12 * u, 8 * u, wall, roof, 3.5f * u, 0);
        Block(c, cx - 10 * u, baseY - 11 * u, 4 * u, 11 * u, wall, roof, 5 * u, -0.6f * u);
        // Each block's top offset equals its height, so all three stand on baseY. This roof is the
        // highest point, 19 units up, or 380 pixels for a width of 400.
        Block(c, cx + 6 * u, baseY - 13 * u, 3.6f * u, 13 * u, wall, roof, 6 * u, 0.8f * u);
        using (var chimney = new SKPath())
        {
            // The foot at 10 units meets the hall roof, which slopes from about 10.6 to 10 units
            // high across the chimney's width.
            chimney.AddRect(new SKRect(cx + 2 * u, baseY - 13 * u, cx + 3.2f * u, baseY - 10 * u));
            Ink.Shape(c, chimney, roof, u * 0.25f, 0.1f);
        }
        // Windows: most lit, a few dark, in a fixed pattern from the seed.
        using var lit = Ink.Fill(new SKColor(0xFF, 0xD2, 0x6A));
        using var dark = Ink.Fill(new SKColor(0x14, 0x0C, 0x22));
        foreach (var (x, y) in new[]
        {
            (-4.5f, -6f), (-1.5f, -6f), (1.5f, -6f), (4f, -6f), (-4.5f, -3.2f), (4f, -3.2f),
            (-8.6f, -9f), (-8.6f, -6f), (-8.6f, -3f), (7.2f, -11f), (7.2f, -8f), (7.2f, -5f), (7.2f, -2.5f),
        })
        {
            var r = new SKRect(cx + x * u, baseY + y * u, cx + (x + 1.1f) * u, baseY + (y + 1.6f) * u);
            // One draw per window, in array order, so inserting a window shifts the outcome for
            // those after it.
            bool on = rng.Chance(0.75);
            if (on)
            {
                Ink.Glow(c, r.MidX, r.MidY, u * 1.6f, new SKColor(0xFF, 0xC8, 0x5A, 90));
            }
            c.DrawRoundRect(new SKRoundRect(r, u * 0.5f, u * 0.5f), on ? lit : dark);
        }
        // Door with steps.
        using var door = new SKPath();
        door.MoveTo(cx - 1.2f * u, baseY);
        door.LineTo(cx - 1.2f * u, baseY - 2.4f * u);
        // The control point at 3.6 units puts the top of the arch at 3.
        door.QuadTo(cx, baseY - 3.6f * u, cx + 1.2f * u, baseY - 2.4f * u);
        door.LineTo(cx + 1.2f * u, baseY);
        door.Close();
        Ink.Shape(c, door, new SKColor(0x8A, 0x4A, 0x2A), u * 0.2f);
    }

    private static void Block(SKCanvas c, float x, float y, float w, float h, SKColor wall, SKColor roof, float roofH, float lean)
    {
        using var body = new SKPath();
        body.AddRect(new SKRect(x, y, x + w, y + h));
        Ink.Shape(c, body, wall, w * 0.03f, 0.15f);
        using var top = new SKPath();
        // The eaves stick out 12% of the width on each side, while lean moves only the peak.
        top.MoveTo(x - w * 0.12f, y);
        top.LineTo(x + w / 2 + lean, y - roofH);
        top.LineTo(x + w * 1.12f, y);
        top.Close();
        Ink.Shape(c, top, roof, w * 0.03f, 0.2f);
    }
}
