/*
 * Paints one square picture per illusion entry in the plan, with that entry's character worked
 * into it. Write runs the entries in parallel, and Paint picks one of three compositions by hide
 * style. Each composition draws back to front, so the moment the portrait goes in decides how much
 * later shapes can cover it. The entry's random generator is handed down through the helpers, so
 * adding, dropping or reordering a draw changes whatever is chosen after it in that picture.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Plan;
using SkiaSharp;

namespace MurmurManor.ContentForge.Scenes;

/// <summary>
/// The illusion pictures: each hides its character so that a careful look finds it — camouflaged
/// in a pattern of its own colours, as a silhouette in a crowd of shapes, or as a face in the scenery.
/// </summary>
internal static class IllusionPictures
{
    public const int Size = 1080;

    public static void Write(ForgeContext ctx, ContentPlan plan)
    {
        Parallel.ForEach(plan.Illusions, il =>
        {
            // Made inside the loop body from the entry's index, so parallel pictures share no
            // generator and the order they finish in does not matter.
            var rng = ctx.Rng("illusion/" + il.Index);
            ImageIo.Render(ctx.Out(il.PicturePath), Size, Size, c => Paint(c, il, rng));
        });
        ctx.Log($"illusion pictures: {plan.Illusions.Count}");
    }

    public static void Paint(SKCanvas c, IllusionEntry il, Rng rng)
    {
        switch (il.Style)
        {
            case HideStyle.Camouflage:
                Camouflage(c, il.Character, rng);
                break;
            case HideStyle.Crowd:
                Crowd(c, il.Character, rng);
                break;
            // Any style other than the two above lands here, including one added to the enum
            // later.
            default:
                Scenery(c, il.Character, rng);
                break;
        }
    }

    private static void Camouflage(SKCanvas c, CharacterDesign ch, Rng rng)
    {
        var p = ch.Palette;
        // The leaves use the character's own palette plus one darker and one lighter variant, so
        // leaf and figure share their tones.
        SKColor[] colors = [p.Body, p.Shade, p.Accent, p.SkyBottom, Ink.Darker(p.Shade, 0.3f), Ink.Lighter(p.Body, 0.3f)];
        c.Clear(p.SkyBottom);
        var leaves = Leaves(rng, 900, colors);
        foreach (var l in leaves)
        {
            DrawLeaf(c, l);
        }
        float s = rng.Range(430, 520);
        // Keeps the box 60 pixels inside the picture: with s at 500, x and y run from 60 to 520.
        float x = rng.Range(60, Size - s - 60), y = rng.Range(60, Size - s - 60);
        // The layer fades the finished portrait as one image to 190/255, about 75%. Fading each
        // shape separately would let overlapping parts show through one another.
        using (var layer = new SKPaint { Color = SKColors.White.WithAlpha(190) })
        {
            c.SaveLayer(layer);
            Portraits.Place(c, ch, new SKRect(60, 60, 940, 960), new SKRect(x, y, x + s, y + s), Pose.Neutral);
            c.Restore();
        }
        // A thinner scatter of the same leaves on top breaks up the outline.
        foreach (var l in Leaves(rng, 380, colors))
        {
            DrawLeaf(c, l);
        }
    }

    private static void Crowd(SKCanvas c, CharacterDesign ch, Rng rng)
    {
        var p = ch.Palette;
        using (var bg = Ink.Fill(p.SkyTop))
        {
            // The radius of 810 is a little more than the 764 from centre to corner, so the
            // gradient spans the whole picture.
            bg.Shader = Ink.Radial(new SKPoint(Size / 2f, Size / 2f), Size * 0.75f, Ink.Lighter(p.SkyBottom, 0.35f), p.SkyTop);
            c.DrawRect(0, 0, Size, Size, bg);
        }
        var shadow = Ink.Darker(p.SkyTop, 0.4f);
        // The shadow colour fills two of the four slots, so about half the shapes share the hidden
        // figure's colour.
        SKColor[] crowd = [shadow, shadow, Ink.Lighter(p.SkyBottom, 0.1f), Ink.Darker(p.SkyBottom, 0.2f)];
        float s = rng.Range(300, 360);
        float hx = rng.Range(40, Size - s - 40), hy = rng.Range(40, Size - s - 40);
        var hidden = new SKRect(hx, hy, hx + s, hy + s);
        for (int i = 0; i < 170; i++)
        {
            float r = rng.Range(30, 90);
            float x = rng.Range(-20, Size + 20), y = rng.Range(-20, Size + 20);
            var color = crowd[rng.Next(0, crowd.Length)];
            Blob(c, x, y, r, rng.Next(0, 5), rng.Range(0, 360), color);
            // The figure goes in after 121 of the 170 shapes, leaving 49 that may land on top of
            // it. A later index hides it less.
            if (i == 120)
            {
                // The hidden one: a flat silhouette in the crowd's own shadow colour, with a glint of its eyes.
                using var sil = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(shadow, SKBlendMode.SrcIn) };
                // SrcIn keeps the portrait's alpha but swaps its colours for the shadow colour,
                // which leaves only the outline.
                c.SaveLayer(sil);
                Portraits.Place(c, ch, new SKRect(60, 60, 940, 960), hidden, Pose.Neutral);
                c.Restore();
                using var faint = new SKPaint { Color = SKColors.White.WithAlpha(70) };
                // The second pass uses the same box and pose, so its features, at about 27%
                // opacity, line up with the silhouette.
                c.SaveLayer(faint);
                Portraits.Place(c, ch, new SKRect(60, 60, 940, 960), hidden, Pose.Neutral);
                c.Restore();
            }
        }
    }

    private static void Scenery(SKCanvas c, CharacterDesign ch, Rng rng)
    {
        var p = ch.Palette;
        // The remainder brings the 64-bit value into 0 to 99999, so the cast to int cannot
        // overflow or turn negative.
        Backdrop.Draw(c, Size, Size, p, (int)(rng.NextULong() % 100000));
        // Rolling hills and crooked trees over the backdrop.
        for (int k = 0; k < 3; k++)
        {
            using var hill = new SKPath();
            // Baselines fall at 756, 864 and 972, so each later hill is painted lower and in front
            // of the one before.
            float baseY = Size * (0.7f + k * 0.1f);
            hill.MoveTo(0, baseY);
            // The last segment starts at 1080 and ends at 1200, so the slanted closing edge lies
            // outside the picture and leaves no gap at the right.
            for (int x = 0; x <= Size; x += 120)
            {
                hill.QuadTo(x + 60, baseY - rng.Range(20, 90), x + 120, baseY);
            }
            hill.LineTo(Size, Size);
            hill.LineTo(0, Size);
            hill.Close();
            Ink.Flat(c, hill, Ink.Darker(p.SkyBottom, 0.35f + k * 0.15f));
        }
        for (int i = 0; i < 7; i++)
        {
            Tree(c, rng.Range(30, Size - 30), Size * rng.Range(0.78f, 0.95f), rng.Range(120, 260), Ink.Darker(p.SkyTop, 0.5f), rng);
        }
        // The face in the sky: big, soft-lit, half dissolved into the clouds.
        float s = rng.Range(560, 680);
        // The face stays between the left and right edges, but a negative y0 may cut up to 40
        // pixels off the top of its box.
        float x0 = rng.Range(0, Size - s), y0 = rng.Range(-40, 120);
        // Screen can only lighten what is beneath, so the face shows as a pale glow over the
        // finished sky, hills and trees.
        using (var layer = new SKPaint { Color = SKColors.White.WithAlpha(70), BlendMode = SKBlendMode.Screen })
        {
            c.SaveLayer(layer);
            Portraits.Place(c, ch, ch.FaceBox, new SKRect(x0, y0, x0 + s, y0 + s), Pose.Happy);
            c.Restore();
        }
        using var cloud = Ink.Fill(new SKColor(255, 255, 255, 40));
        cloud.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30);
        for (int i = 0; i < 9; i++)
        {
            float cx = rng.Range(0, Size), cy = rng.Range(0, Size * 0.6f);
            c.DrawOval(new SKRect(cx - 160, cy - 40, cx + 160, cy + 40), cloud);
        }
    }

    private static List<(float X, float Y, float R, float A, SKColor Color)> Leaves(Rng rng, int count, SKColor[] colors)
    {
        var list = new List<(float, float, float, float, SKColor)>();
        for (int i = 0; i < count; i++)
        {
            // Centres reach 30 pixels past each edge so the border is covered too. The tuple's
            // items are evaluated left to right, which fixes the order of the random draws.
            list.Add((rng.Range(-30, Size + 30), rng.Range(-30, Size + 30), rng.Range(18, 46), rng.Range(0, 360), colors[rng.Next(0, colors.Length)]));
        }
        return list;
    }

    private static void DrawLeaf(SKCanvas c, (float X, float Y, float R, float A, SKColor Color) l)
    {
        c.Save();
        c.Translate(l.X, l.Y);
        c.RotateDegrees(l.A);
        using var path = new SKPath();
        path.MoveTo(-l.R, 0);
        // A quadratic curve rises to half its control height, so a leaf with R 40 is 80 long and
        // 28 wide.
        path.QuadTo(0, -l.R * 0.7f, l.R, 0);
        path.QuadTo(0, l.R * 0.7f, -l.R, 0);
        path.Close();
        Ink.Flat(c, path, l.Color);
        c.Restore();
    }

    private static void Blob(SKCanvas c, float x, float y, float r, int kind, float angle, SKColor color)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var path = new SKPath();
        switch (kind)
        {
            case 0:
                path.AddCircle(0, 0, r);
                break;
            case 1:
                path.AddRoundRect(new SKRoundRect(new SKRect(-r, -r * 0.7f, r, r * 0.7f), r * 0.3f, r * 0.3f));
                break;
            case 2:
                for (int i = 0; i < 10; i++)
                {
                    // Ten points 36 degrees apart alternate between the full radius and 45% of it,
                    // giving a five-pointed star.
                    float a = i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.45f;
                    if (i == 0)
                    {
                        path.MoveTo(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
                    }
                    else
                    {
                        path.LineTo(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
                    }
                }
                path.Close();
                break;
            case 3:
                path.MoveTo(-r, r);
                // A dome on a flat base: with r 60 the base lies 60 below the centre and the top
                // 39 above it.
                path.CubicTo(-r, -r * 1.2f, r, -r * 1.2f, r, r);
                path.Close();
                break;
            default:
                path.AddOval(new SKRect(-r * 1.2f, -r * 0.5f, r * 1.2f, r * 0.5f));
                break;
        }
        Ink.Flat(c, path, color);
        c.Restore();
    }

    private static void Tree(SKCanvas c, float x, float y, float h, SKColor color, Rng rng)
    {
        using var trunk = Ink.Stroke(color, h * 0.08f);
        using var path = new SKPath();
        path.MoveTo(x, y);
        float lean = rng.Range(-h * 0.15f, h * 0.15f);
        path.QuadTo(x + lean, y - h * 0.5f, x + lean * 0.5f, y - h);
        c.DrawPath(path, trunk);
        using var twig = Ink.Stroke(color, h * 0.03f);
        for (int i = 0; i < 4; i++)
        {
            float t = 0.4f + i * 0.15f;
            // Twigs start on a straight line, not on the trunk's curve, yet stay within its
            // stroke: for h 200 and the largest lean of 30 they miss the curve by at most 7, and
            // the trunk is 8 wide on each side.
            float bx = x + lean * t, by = y - h * t;
            float side = i % 2 == 0 ? -1 : 1;
            c.DrawLine(bx, by, bx + side * h * 0.3f, by - h * 0.15f, twig);
        }
    }
}
