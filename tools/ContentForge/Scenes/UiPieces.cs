/*
 * Draws the interface images and saves them as PNG files under ui/. Write pairs each output name
 * and canvas size with a drawing method. Some methods scale to the size they are given, while the
 * icons use fixed coordinates that fit only the canvas size chosen in Write. Shapes are layered
 * back to front, often as a wide dark stroke under a narrower coloured one to make an outline.
 * Heart and Star take a position and radius, and Frame reuses Star for its corners.
 */
using MurmurManor.ContentForge.Art;
using SkiaSharp;

namespace MurmurManor.ContentForge.Scenes;

/// <summary>The reusable interface pieces: panel, buttons, badges, icons, particles, bubble and card frame.</summary>
internal static class UiPieces
{
    /// <summary>
    /// The name becomes part of the output file name, so renaming an entry renames its image.
    /// </summary>
    public static readonly (string Name, SKColor Color)[] Buttons =
    [
        ("purple", new SKColor(0x8E, 0x4C, 0xD8)),
        ("green", new SKColor(0x3E, 0xB8, 0x6A)),
        ("orange", new SKColor(0xF2, 0x8A, 0x2E)),
        ("teal", new SKColor(0x2E, 0xA8, 0xB8)),
    ];

    public static void Write(ForgeContext ctx)
    {
        // The size is given twice, for the image and for the drawing, and the two must agree or
        // the panel is cut off or leaves a margin.
        ImageIo.Render(ctx.Out("ui/panel.png"), 256, 256, c => Panel(c, 256, 256));
        foreach (var (name, color) in Buttons)
        {
            ImageIo.Render(ctx.Out($"ui/button_{name}.png"), 480, 150, c => Button(c, 480, 150, color));
        }
        // Lock takes no size and assumes 128 by 128. A different canvas here would crop the icon
        // or leave it off centre.
        ImageIo.Render(ctx.Out("ui/lock.png"), 128, 128, Lock);
        ImageIo.Render(ctx.Out("ui/play.png"), 128, 128, Play);
        ImageIo.Render(ctx.Out("ui/phone_accept.png"), 192, 192, c => Phone(c, new SKColor(0x3E, 0xC8, 0x6A), false));
        ImageIo.Render(ctx.Out("ui/phone_decline.png"), 192, 192, c => Phone(c, new SKColor(0xE8, 0x3E, 0x4A), true));
        ImageIo.Render(ctx.Out("ui/back.png"), 128, 128, Back);
        ImageIo.Render(ctx.Out("ui/settings.png"), 128, 128, Cog);
        ImageIo.Render(ctx.Out("ui/heart.png"), 64, 64, c => Heart(c, 32, 34, 28, new SKColor(0xFF, 0x5A, 0x8A)));
        // The centre sits one pixel low because an upright star reaches its full radius above the
        // centre but only about 81% of it below.
        ImageIo.Render(ctx.Out("ui/star.png"), 64, 64, c => Star(c, 32, 33, 29, new SKColor(0xFF, 0xD2, 0x3A)));
        ImageIo.Render(ctx.Out("ui/confetti.png"), 64, 64, Confetti);
        ImageIo.Render(ctx.Out("ui/smoke.png"), 128, 128, Smoke);
        ImageIo.Render(ctx.Out("ui/spinner.png"), 128, 128, Spinner);
        ImageIo.Render(ctx.Out("ui/speech_bubble.png"), 512, 256, c => Bubble(c, 512, 256));
        ImageIo.Render(ctx.Out("ui/card_frame.png"), 400, 400, c => Frame(c, 400));
        ImageIo.Render(ctx.Out("ui/icon_voice.png"), 128, 128, VoiceIcon);
        ImageIo.Render(ctx.Out("ui/icon_hidden.png"), 128, 128, HiddenIcon);
        ImageIo.Render(ctx.Out("ui/icon_chat.png"), 128, 128, ChatIcon);
        ctx.Log("ui pieces");
    }

    public static void Panel(SKCanvas c, float w, float h)
    {
        var r = new SKRoundRect(new SKRect(6, 6, w - 6, h - 6), 40, 40);
        using var fill = Ink.Fill(new SKColor(0x3A, 0x26, 0x5A, 235));
        // The shader replaces the fill's colour, but the paint's alpha still scales it: 240 at
        // 235/255 comes out at about 221.
        fill.Shader = Ink.Vertical(r.Rect, new SKColor(0x4A, 0x32, 0x72, 240), new SKColor(0x2A, 0x1A, 0x44, 240));
        c.DrawRoundRect(r, fill);
        using var edge = Ink.Stroke(new SKColor(0xC8, 0xA8, 0xFF), 6);
        // The 6 pixel stroke is centred on a 6 pixel inset, so it reaches 3 pixels outwards and
        // stays clear of the image edge.
        c.DrawRoundRect(r, edge);
    }

    public static void Button(SKCanvas c, float w, float h, SKColor color)
    {
        var shadow = new SKRoundRect(new SKRect(6, 14, w - 6, h - 4), h * 0.4f, h * 0.4f);
        using (var sp = Ink.Fill(Ink.Darker(color, 0.45f)))
        {
            c.DrawRoundRect(shadow, sp);
        }
        // The face ends 12 pixels above the shadow's bottom, and that strip reads as the button's
        // thickness. At height 150 the face runs from 4 to 134 and the shadow from 14 to 146.
        var face = new SKRoundRect(new SKRect(6, 4, w - 6, h - 16), h * 0.4f, h * 0.4f);
        using (var fp = Ink.Fill(color))
        {
            fp.Shader = Ink.Vertical(face.Rect, Ink.Lighter(color, 0.3f), color);
            c.DrawRoundRect(face, fp);
        }
        using (var gloss = Ink.Fill(SKColors.White.WithAlpha(60)))
        {
            // At height 150 the gloss is 48 tall, so Skia reduces the corner radius of 30 to 24
            // and the ends become half circles.
            c.DrawRoundRect(new SKRoundRect(new SKRect(24, 12, w - 24, h * 0.4f), h * 0.2f, h * 0.2f), gloss);
        }
        using var edge = Ink.Stroke(Ink.Line, 5);
        // Drawn last so the gloss and gradient do not cover the outline.
        c.DrawRoundRect(face, edge);
    }

    private static void Lock(SKCanvas c)
    {
        using (var shackle = Ink.Stroke(Ink.Line, 22))
        {
            c.DrawArc(new SKRect(34, 14, 94, 84), 180, 180, false, shackle);
            c.DrawLine(34, 50, 34, 62, shackle);
            c.DrawLine(94, 50, 94, 62, shackle);
        }
        // The same path at 10 over 22 leaves a 6 pixel dark rim on both sides.
        using (var inner = Ink.Stroke(new SKColor(0xC8, 0xCC, 0xD8), 10))
        {
            c.DrawArc(new SKRect(34, 14, 94, 84), 180, 180, false, inner);
            c.DrawLine(34, 50, 34, 62, inner);
            c.DrawLine(94, 50, 94, 62, inner);
        }
        using var body = new SKPath();
        // The body starts at 56, above the shackle's leg ends at 62, so it must be drawn after
        // them to hide them.
        body.AddRoundRect(new SKRoundRect(new SKRect(18, 56, 110, 120), 14, 14));
        Ink.Shape(c, body, new SKColor(0xF2, 0xB6, 0x32), 8);
        Ink.Circle(c, 64, 84, 10, Ink.Line, 0);
        using var slot = Ink.Stroke(Ink.Line, 8);
        // The slot starts inside the round hole, which reaches down to 94, so the two merge into
        // one keyhole.
        c.DrawLine(64, 88, 64, 104, slot);
    }

    private static void Play(SKCanvas c)
    {
        Ink.Circle(c, 64, 64, 56, new SKColor(0x8E, 0x4C, 0xD8), 7);
        using var tri = new SKPath();
        // The corners average about x 65, so the triangle's weight sits on the circle's centre
        // although its box lies to the right.
        tri.MoveTo(50, 36);
        tri.LineTo(94, 64);
        tri.LineTo(50, 92);
        tri.Close();
        Ink.Shape(c, tri, SKColors.White, 5, 0.05f);
    }

    private static void Phone(SKCanvas c, SKColor color, bool down)
    {
        Ink.Circle(c, 96, 96, 86, color, 8);
        c.Save();
        c.Translate(96, 96);
        // The handset is drawn around the origin, so it turns about the button's centre. The
        // circle is drawn before the transform and stays as it is.
        c.RotateDegrees(down ? 135 : 0);
        using var handset = new SKPath();
        handset.MoveTo(-44, -30);
        handset.QuadTo(-50, 30, 20, 48);
        handset.LineTo(34, 30);
        handset.LineTo(14, 12);
        handset.LineTo(2, 22);
        handset.QuadTo(-20, 10, -22, -14);
        handset.LineTo(-10, -26);
        handset.LineTo(-24, -46);
        handset.Close();
        Ink.Shape(c, handset, SKColors.White, 6, 0.05f);
        c.Restore();
    }

    // Mode icons for the home screen's buttons: white on the button's colour, in the pieces' dark outline.
    private static void VoiceIcon(SKCanvas c)
    {
        using var speaker = new SKPath();
        speaker.MoveTo(14, 48);
        speaker.LineTo(36, 48);
        speaker.LineTo(64, 22);
        speaker.LineTo(64, 106);
        speaker.LineTo(36, 80);
        speaker.LineTo(14, 80);
        speaker.Close();
        Ink.Shape(c, speaker, SKColors.White, 7, 0.05f);
        foreach (var (r, w) in new[] { (22f, 10f), (40f, 10f) })
        {
            // Both arcs centre on x 78. The larger one reaches 118, and its outline adds 10, which
            // just touches the edge at 128, so there is no room for a bigger radius or wider
            // stroke.
            var rect = new SKRect(64 - r + 14, 64 - r, 64 + r + 14, 64 + r);
            using (var outline = Ink.Stroke(Ink.Line, w + 10))
            {
                // Starting at -50 and sweeping 100 degrees centres the arc on the rightward
                // direction.
                c.DrawArc(rect, -50, 100, false, outline);
            }
            using var wave = Ink.Stroke(SKColors.White, w);
            c.DrawArc(rect, -50, 100, false, wave);
        }
    }

    private static void HiddenIcon(SKCanvas c)
    {
        // The handle goes first because its inner end lies about 34 from the lens centre, inside
        // the radius of 40, and the lens then covers it.
        using (var handleOutline = Ink.Stroke(Ink.Line, 30))
        {
            c.DrawLine(78, 78, 112, 112, handleOutline);
        }
        using (var handle = Ink.Stroke(new SKColor(0xF2, 0xB6, 0x32), 16))
        {
            c.DrawLine(78, 78, 110, 110, handle);
        }
        Ink.Circle(c, 54, 54, 40, SKColors.White, 8);
        // The smaller tinted disc leaves a white ring of the larger one showing as the lens rim.
        Ink.Circle(c, 54, 54, 26, new SKColor(0xD8, 0xF4, 0xF8), 0);
        // A curious eye peering through the lens.
        Ink.Circle(c, 54, 56, 11, Ink.Line, 0);
        Ink.Circle(c, 50, 52, 4, SKColors.White, 0);
    }

    private static void ChatIcon(SKCanvas c)
    {
        // The back bubble is painted first so the front one overlaps its lower left part.
        using var back = new SKPath();
        back.AddRoundRect(new SKRoundRect(new SKRect(46, 14, 120, 70), 20, 20));
        back.MoveTo(98, 66);
        back.LineTo(112, 86);
        back.LineTo(84, 68);
        back.Close();
        Ink.Shape(c, back, new SKColor(0xFF, 0xE0, 0x6A), 7, 0.05f);
        using var front = new SKPath();
        front.AddRoundRect(new SKRoundRect(new SKRect(8, 42, 86, 102), 22, 22));
        front.MoveTo(24, 98);
        front.LineTo(14, 120);
        front.LineTo(44, 100);
        front.Close();
        Ink.Shape(c, front, SKColors.White, 7, 0.05f);
        // The middle dot at 47, 72 is the centre of the front bubble's body, with the others 19 to
        // each side.
        foreach (var x in new[] { 28f, 47f, 66f })
        {
            Ink.Circle(c, x, 72, 6, Ink.Line, 0);
        }
    }

    private static void Back(SKCanvas c)
    {
        Ink.Circle(c, 64, 64, 56, new SKColor(0x3A, 0x26, 0x5A), 7);
        using var arrow = new SKPath();
        arrow.MoveTo(80, 34);
        arrow.LineTo(44, 64);
        arrow.LineTo(80, 94);
        // The path is left open and only stroked, so it shows as a chevron and not a filled
        // triangle.
        using var s = Ink.Stroke(SKColors.White, 16);
        c.DrawPath(arrow, s);
    }

    private static void Cog(SKCanvas c)
    {
        using var gear = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            // Each of the 16 steps adds two points at one radius, 22.5 degrees apart, which makes
            // flat tops. Even steps at 58 are the eight teeth and odd steps at 44 the gaps between
            // them.
            float a = i * MathF.PI / 8 + MathF.PI / 16, r = i % 2 == 0 ? 58 : 44;
            float a2 = a + MathF.PI / 8;
            if (i == 0)
            {
                gear.MoveTo(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r);
            }
            else
            {
                gear.LineTo(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r);
            }
            gear.LineTo(64 + MathF.Cos(a2) * r, 64 + MathF.Sin(a2) * r);
        }
        gear.Close();
        // The gear's points run clockwise, so this opposite circle cancels them under the winding
        // fill rule and becomes a hole. With the same direction the hub would be filled.
        gear.AddCircle(64, 64, 18, SKPathDirection.CounterClockwise);
        Ink.Shape(c, gear, new SKColor(0xC8, 0xCC, 0xD8), 6);
    }

    public static void Heart(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = new SKPath();
        p.MoveTo(x, y + r * 0.85f);
        // The curve bulges less than its control points: it reaches about 0.78 r sideways, or 22
        // pixels for r 28. The second curve mirrors it back to the bottom tip.
        p.CubicTo(x - r * 1.4f, y - r * 0.1f, x - r * 0.6f, y - r * 1.1f, x, y - r * 0.35f);
        p.CubicTo(x + r * 0.6f, y - r * 1.1f, x + r * 1.4f, y - r * 0.1f, x, y + r * 0.85f);
        p.Close();
        Ink.Shape(c, p, color, r * 0.14f);
    }

    public static void Star(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Starting at minus 90 degrees points the first tip straight up, since y grows
            // downwards.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.45f;
            if (i == 0)
            {
                p.MoveTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            }
            else
            {
                p.LineTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            }
        }
        p.Close();
        Ink.Shape(c, p, color, r * 0.12f);
    }

    private static void Confetti(SKCanvas c)
    {
        // White so the game can tint each particle.
        c.Save();
        // Moving first and rotating second turns the piece about the image's centre. Tilted, it
        // reaches about 25 pixels up and down, inside the 32 available.
        c.Translate(32, 32);
        c.RotateDegrees(20);
        using var p = new SKPath();
        p.AddRoundRect(new SKRoundRect(new SKRect(-12, -22, 12, 22), 5, 5));
        Ink.Flat(c, p, SKColors.White);
        c.Restore();
    }

    // A soft white puff with a lumpy edge; the game tints and fades each particle.
    private static void Smoke(SKCanvas c)
    {
        (float X, float Y, float R)[] lobes = [(64, 64, 40), (40, 56, 26), (88, 54, 28), (56, 86, 26), (84, 84, 24), (62, 38, 24)];
        foreach (var (x, y, r) in lobes)
        {
            // Each lobe fades to nothing at its own rim, so no hard edge shows, and overlapping
            // lobes build up a denser middle.
            using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
                [new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { IsAntialias = true, Shader = shader };
            c.DrawCircle(x, y, r, paint);
        }
    }

    // Twelve spokes fading round the circle: turned by the game, it reads as a wait.
    private static void Spinner(SKCanvas c)
    {
        using var paint = new SKPaint { IsAntialias = true, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            // Alpha runs from 40 to 238. The cast wraps above 255, so more spokes or a step of 20
            // would make the last ones suddenly faint.
            paint.Color = new SKColor(255, 255, 255, (byte)(40 + i * 18));
            // The round caps add 6 to the outer end at 54, so spokes reach 60 of the 64 available.
            c.DrawLine(64 + MathF.Cos(a) * 30, 64 + MathF.Sin(a) * 30, 64 + MathF.Cos(a) * 54, 64 + MathF.Sin(a) * 54, paint);
        }
    }

    public static void Bubble(SKCanvas c, float w, float h)
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRoundRect(new SKRect(8, 8, w - 8, h - 48), 48, 48));
        using var tail = new SKPath();
        // The tail begins 12 pixels inside the body, which ends at h - 48, so the two shapes
        // overlap and can merge.
        tail.MoveTo(60, h - 60);
        tail.LineTo(40, h - 8);
        tail.LineTo(120, h - 60);
        tail.Close();
        // The union gives one contour, so no outline crosses where the tail joins. If the
        // operation yields null, the body is drawn without its tail.
        using var all = p.Op(tail, SKPathOp.Union) ?? p;
        Ink.Shape(c, all, SKColors.White, 8, 0.03f);
    }

    public static void Frame(SKCanvas c, float size)
    {
        var r = new SKRoundRect(new SKRect(8, 8, size - 8, size - 8), size * 0.09f, size * 0.09f);
        using var outer = Ink.Stroke(new SKColor(0xF2, 0xB6, 0x32), 14);
        // The 14 pixel gold band covers insets 1 to 15, and the dark lines at 1 and 16 edge it on
        // both sides. The middle stays unpainted.
        c.DrawRoundRect(r, outer);
        using var line = Ink.Stroke(Ink.Line, 4);
        c.DrawRoundRect(new SKRoundRect(new SKRect(1, 1, size - 1, size - 1), size * 0.1f, size * 0.1f), line);
        c.DrawRoundRect(new SKRoundRect(new SKRect(16, 16, size - 16, size - 16), size * 0.08f, size * 0.08f), line);
        foreach (var (x, y) in new[] { (30f, 30f), (size - 30, 30f), (30f, size - 30), (size - 30, size - 30) })
        {
            Star(c, x, y, 16, new SKColor(0xFF, 0xE0, 0x6A));
        }
    }
}
