/*
 * Supplies the drawing vocabulary of the other art code: colour mixing, paints, outlined shapes
 * and parts of faces. Circle and Oval build a path and pass it to Shape, which fills it with a lit
 * gradient and strokes the outline on top. Eye, Mouth and Brow read a Pose, so one set of values
 * drives a whole face. Methods that return a paint or shader hand it to the caller to dispose,
 * while the drawing methods release their own and undo any clip they set.
 */
using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>Shared drawing helpers: outlined shapes, gradients, eyes and mouths in one cartoon style.</summary>
internal static class Ink
{
    public static readonly SKColor Line = new(0x2A, 0x1B, 0x3D);

    /// <summary>
    /// t runs from 0 for a to 1 for b and is not clamped; values outside could overflow the byte
    /// casts. Fractions are cut off: 42 mixed a quarter of the way to 255 is 95.25 and becomes 95.
    /// Alpha is mixed too, so Lighter and Darker make a translucent colour more opaque.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black, t);

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Dashed(SKColor c, float width, float on, float off)
    {
        var p = Stroke(c, width);
        // The round caps from Stroke lengthen each dash by half the width at both ends, so the
        // visible gap is off minus width: 20 off at width 8 leaves 12.
        p.PathEffect = SKPathEffect.CreateDash([on, off], 0);
        return p;
    }

    /// <summary>Top-lit vertical gradient over the given bounds.</summary>
    public static SKShader Vertical(SKRect r, SKColor top, SKColor bottom) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp);

    /// <summary>
    /// Beyond the radius the outer colour continues, because the gradient is clamped.
    /// </summary>
    public static SKShader Radial(SKPoint c, float radius, SKColor inner, SKColor outer) =>
        SKShader.CreateRadialGradient(c, radius, [inner, outer], SKShaderTileMode.Clamp);

    /// <summary>A filled shape with a soft top-light gradient and the dark cartoon outline.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor color, float outline = 14f, float light = 0.25f)
    {
        // The gradient is fitted to the path's bounds, so each shape is lit from its own top,
        // whatever its place on the canvas.
        var b = path.Bounds;
        using (var fill = Fill(color))
        {
            // With the default light of 0.25 the top is 25% closer to white and the bottom 15%
            // closer to black.
            fill.Shader = Vertical(b, Lighter(color, light), Darker(color, light * 0.6f));
            c.DrawPath(path, fill);
        }
        // Zero has to skip the stroke, since Skia draws a width of 0 as a hairline. Half of the
        // outline falls outside the path, so shapes look slightly larger than their coordinates.
        if (outline > 0)
        {
            using var s = Stroke(Line, outline);
            c.DrawPath(path, s);
        }
    }

    /// <summary>
    /// One even colour and no outline by default, which suits silhouettes and distant things.
    /// </summary>
    public static void Flat(SKCanvas c, SKPath path, SKColor color, float outline = 0f)
    {
        using (var fill = Fill(color))
        {
            c.DrawPath(path, fill);
        }
        if (outline > 0)
        {
            using var s = Stroke(Line, outline);
            c.DrawPath(path, s);
        }
    }

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor color, float outline = 12f)
    {
        using var p = new SKPath();
        p.AddCircle(x, y, r);
        Shape(c, p, color, outline);
    }

    public static void Oval(SKCanvas c, SKRect r, SKColor color, float outline = 12f, float light = 0.25f)
    {
        using var p = new SKPath();
        p.AddOval(r);
        Shape(c, p, color, outline, light);
    }

    /// <summary>Soft glow behind glowing things (lamps, eyes, lanterns).</summary>
    public static void Glow(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fill(color);
        // The rim keeps the same colour with alpha 0, so the glow fades without changing hue. The
        // paint's own alpha also scales the shader: a colour with alpha 160 shows at about 100 in
        // the centre.
        p.Shader = Radial(new SKPoint(x, y), r, color, color.WithAlpha(0));
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A cartoon eye: white, iris, pupil and a highlight; the lid closes with the blink.</summary>
    public static void Eye(SKCanvas c, float x, float y, float rx, float ry, SKColor iris, Pose pose, float look = 0f)
    {
        float grow = pose.Surprised ? 1.18f : 1f;
        rx *= grow;
        ry *= grow;
        // A blink of 0 is fully open and 1 is shut. Above 0.88 the opening would be a mere sliver,
        // so a single curved lid line is drawn instead.
        float open = 1f - Math.Clamp(pose.Blink, 0f, 1f);
        if (open < 0.12f)
        {
            using var lid = Stroke(Line, Math.Max(6f, rx * 0.28f));
            using var closed = new SKPath();
            closed.MoveTo(x - rx, y);
            closed.QuadTo(x, y + ry * 0.45f, x + rx, y);
            c.DrawPath(closed, lid);
            return;
        }
        // Only the height of the white shrinks with the blink; the iris keeps its size and is cut
        // by the clip. With rx 40, ry 50 and blink 0.5 the white reaches 25 above and below the
        // centre.
        var rect = new SKRect(x - rx, y - ry * open, x + rx, y + ry * open);
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddOval(rect);
            c.ClipPath(clip, antialias: true);
            using var white = Fill(SKColors.White);
            c.DrawOval(rect, white);
            // Surprise widens the eye but gives the iris a smaller share of it, so more white
            // shows around it.
            float ir = Math.Min(rx, ry) * (pose.Surprised ? 0.5f : 0.62f);
            // A look of 1 moves the iris right by 0.3 rx and -1 moves it left; the pupil and
            // highlight follow through ix.
            float ix = x + look * rx * 0.3f;
            using var irisPaint = Fill(iris);
            irisPaint.Shader = Radial(new SKPoint(ix, y - ir * 0.3f), ir * 1.2f, Lighter(iris, 0.35f), Darker(iris, 0.35f));
            c.DrawCircle(ix, y, ir, irisPaint);
            using var pupil = Fill(new SKColor(0x14, 0x0C, 0x1C));
            c.DrawCircle(ix, y, ir * 0.5f, pupil);
            using var hl = Fill(SKColors.White);
            c.DrawCircle(ix - ir * 0.35f, y - ir * 0.4f, ir * 0.28f, hl);
        }
        // The clip must go before the outline is stroked, or its outer half would be lost.
        c.Restore();
        using var o = Stroke(Line, Math.Max(5f, rx * 0.16f));
        c.DrawOval(rect, o);
    }

    /// <summary>
    /// A mouth w wide: a smile line when closed, an open rounded mouth with a tongue while talking,
    /// a round "O" when surprised.
    /// </summary>
    public static void Mouth(SKCanvas c, float x, float y, float w, Pose pose, SKColor inside, bool fangs = false)
    {
        float open = Math.Clamp(pose.Mouth, 0f, 1f);
        float line = Math.Max(6f, w * 0.09f);
        // Tested first, so a surprised face keeps its round mouth even while talking. At w = 100
        // the radius r goes from 22 when silent to 34 when fully open.
        if (pose.Surprised)
        {
            float r = w * (0.22f + 0.12f * open);
            var o = new SKRect(x - r * 0.85f, y - r * 0.6f, x + r * 0.85f, y + r * 1.3f);
            using var fill = Fill(inside);
            c.DrawOval(o, fill);
            using var s = Stroke(Line, line);
            c.DrawOval(o, s);
            return;
        }
        // Nearly closed mouths become a plain smile line, as the filled shape would be too thin to
        // read.
        if (open < 0.06f)
        {
            using var smile = new SKPath();
            smile.MoveTo(x - w * 0.5f, y - w * 0.05f);
            smile.QuadTo(x, y + w * 0.32f, x + w * 0.5f, y - w * 0.05f);
            using var s = Stroke(Line, line);
            c.DrawPath(smile, s);
            return;
        }
        // The height starts well above zero so the mouth opens visibly at once: with w = 100 it is
        // about 15 just past the threshold, 37 at half open and 62 at full.
        float h = w * (0.12f + 0.5f * open);
        using var m = new SKPath();
        m.MoveTo(x - w * 0.5f, y - h * 0.15f);
        m.QuadTo(x, y - h * 0.05f + w * 0.04f, x + w * 0.5f, y - h * 0.15f);
        m.CubicTo(x + w * 0.42f, y + h * 0.9f, x - w * 0.42f, y + h * 0.9f, x - w * 0.5f, y - h * 0.15f);
        m.Close();
        using (var fill = Fill(inside))
        {
            c.DrawPath(m, fill);
        }
        c.Save();
        // Tongue and fangs are drawn larger than the opening and trimmed to it, so they follow the
        // lips at any height. The lip line comes after Restore and covers the cut edges.
        c.ClipPath(m, antialias: true);
        using (var tongue = Fill(new SKColor(0xF0, 0x6A, 0x8A)))
        {
            c.DrawOval(new SKRect(x - w * 0.25f, y + h * 0.35f, x + w * 0.25f, y + h * 1.1f), tongue);
        }
        if (fangs)
        {
            using var tooth = Fill(SKColors.White);
            foreach (float fx in new[] { -0.25f, 0.25f })
            {
                using var t = new SKPath();
                t.MoveTo(x + w * (fx - 0.08f), y - h * 0.2f);
                t.LineTo(x + w * (fx + 0.08f), y - h * 0.2f);
                t.LineTo(x + w * fx, y + h * 0.25f);
                t.Close();
                c.DrawPath(t, tooth);
            }
        }
        c.Restore();
        using (var s = Stroke(Line, line))
        {
            c.DrawPath(m, s);
        }
    }

    /// <summary>
    /// Since y grows downwards, a positive tilt lowers the left end and raises the right one. A
    /// mirrored pair of brows needs opposite signs.
    /// </summary>
    public static void Brow(SKCanvas c, float x, float y, float w, float tilt, Pose pose, float width = 12f)
    {
        float lift = pose.Surprised ? w * 0.35f : 0f;
        using var p = new SKPath();
        p.MoveTo(x - w / 2, y - lift + tilt);
        p.QuadTo(x, y - lift - w * 0.25f, x + w / 2, y - lift - tilt);
        using var s = Stroke(Line, width);
        c.DrawPath(p, s);
    }

    public static void Cheek(SKCanvas c, float x, float y, float r, SKColor color)
    {
        // The alpha of the given colour is replaced by 110, so passing a translucent colour makes
        // no difference.
        using var p = Fill(color.WithAlpha(110));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.35f);
        c.DrawOval(new SKRect(x - r, y - r * 0.6f, x + r, y + r * 0.6f), p);
    }

    /// <summary>A soft shadow on the ground under a floating or standing figure.</summary>
    public static void GroundShadow(SKCanvas c, float x, float y, float w)
    {
        using var p = Fill(new SKColor(0, 0, 0, 70));
        // The blur grows with the width, so small and large figures get equally soft shadows. A
        // width of 400 gives an ellipse 64 high before blurring.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.08f);
        c.DrawOval(new SKRect(x - w / 2, y - w * 0.08f, x + w / 2, y + w * 0.08f), p);
    }
}
