/*
 * Draws a character's still pictures on a canvas the caller supplies. Icon, Card and Thumbnail
 * each clip to an outline, paint a backdrop in the character's palette, then give the figure to
 * Place, which maps a rectangle of the figure's drawing space onto part of the picture. Order
 * matters because later paint covers earlier paint: backdrop, figure, then ring or name band. Save
 * and Restore bracket the clips and transforms, so the caller gets the canvas back in its earlier
 * state.
 */
using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>The three still pictures of each character: round-friendly icon, answer card and collection thumbnail.</summary>
internal static class Portraits
{
    /// <summary>Draws the figure's box scaled so that the source rectangle fills the destination.</summary>
    public static void Place(SKCanvas c, CharacterDesign ch, SKRect source, SKRect dest, Pose pose)
    {
        c.Save();
        // The smaller ratio keeps the proportions and lets the whole source fit: for a card of
        // size 1000, 920/880 = 1.045 and 950/900 = 1.056, so 1.045 is used.
        float s = Math.Min(dest.Width / source.Width, dest.Height / source.Height);
        c.Translate(dest.MidX - source.MidX * s, dest.MidY - source.MidY * s);
        c.Scale(s);
        ch.Draw(c, pose);
        c.Restore();
    }

    public static void Icon(SKCanvas c, CharacterDesign ch, float size)
    {
        var p = ch.Palette;
        float r = size / 2f;
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(r, r, r * 0.98f);
            c.ClipPath(clip, antialias: true);
        }
        using (var bg = Ink.Fill(p.SkyBottom))
        {
            bg.Shader = Ink.Radial(new SKPoint(r, r * 0.8f), r * 1.2f, Ink.Lighter(p.SkyBottom, 0.25f), p.SkyTop);
            c.DrawRect(0, 0, size, size, bg);
        }
        var face = ch.FaceBox;
        Place(c, ch, face, new SKRect(size * 0.04f, size * 0.06f, size * 0.96f, size * 0.98f), Pose.Happy);
        c.Restore();
        // Drawn after Restore, so the clip no longer applies; the ring's outer edge, at 0.4825 of
        // the size, still lies inside the clip radius of 0.49.
        using var ring = Ink.Stroke(p.Accent, size * 0.045f);
        c.DrawCircle(r, r, r * 0.96f - size * 0.02f, ring);
    }

    public static void Card(SKCanvas c, CharacterDesign ch, float size)
    {
        var p = ch.Palette;
        var rr = new SKRoundRect(new SKRect(0, 0, size, size), size * 0.09f);
        c.Save();
        c.ClipRoundRect(rr, antialias: true);
        using (var bg = Ink.Fill(p.SkyBottom))
        {
            bg.Shader = Ink.Radial(new SKPoint(size / 2, size * 0.45f), size * 0.75f, Ink.Lighter(p.SkyBottom, 0.3f), p.SkyTop);
            c.DrawRect(0, 0, size, size, bg);
        }
        Place(c, ch, new SKRect(60, 60, 940, 960), new SKRect(size * 0.04f, size * 0.04f, size * 0.96f, size * 0.99f), Pose.Happy);
        c.Restore();
    }

    public static void Thumbnail(SKCanvas c, CharacterDesign ch, float w, float h, int seed)
    {
        var rr = new SKRoundRect(new SKRect(0, 0, w, h), w * 0.07f);
        c.Save();
        c.ClipRoundRect(rr, antialias: true);
        Backdrop.Draw(c, w, h, ch.Palette, seed);
        Place(c, ch, new SKRect(40, 60, 960, 980), new SKRect(0, h * 0.1f, w, h * 0.86f), Pose.Shocked);
        // Painted after the figure, whose destination ends at this same 0.86 of the height, so
        // anything reaching lower is darkened behind the name.
        using (var band = Ink.Fill(new SKColor(0x14, 0x0C, 0x22, 190)))
        {
            c.DrawRect(0, h * 0.86f, w, h * 0.14f, band);
        }
        Fonts.Centered(c, ch.DisplayName, w / 2, h * 0.955f, h * 0.075f, SKColors.White, 0);
        c.Restore();
    }
}
