/*
 * Provides one character's palette, voice, lines and frame drawing. Draw builds the figure from
 * the back: striped body, quilt, moon head, nightcap, then the face. Body and head each use a clip
 * for their inner detail, opened with Save and closed with Restore inside the outer pair that
 * carries the bob, so these calls must stay balanced. The eyes get an altered copy of the pose
 * that keeps them drowsy, while the mouth uses the pose as given. Star is a helper for the cap's
 * pom-pom.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A moon-headed sleeper in a starry nightcap; slow, low, yawning voice.</summary>
internal sealed class Morrow : CharacterDesign
{
    public override string Id => "Morrow";

    public override Palette Palette { get; } = new(
        new SKColor(0xF6, 0xD8, 0x6B), new SKColor(0xC9, 0x9E, 0x3A), new SKColor(0x3C, 0x5B, 0xC8),
        new SKColor(0x55, 0x3A, 0x12), new SKColor(0x0B, 0x16, 0x3A), new SKColor(0x23, 0x3F, 0x86));

    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+m1", 28, 105, ["pitch", "-250"])],
        ["lowpass", "3200", "reverb", "35", "tremolo", "1.5", "20"]);

    public override string[] VoiceLines { get; } =
    [
        "Yaaawn. Is it morning already?",
        "Five more minutes, little star.",
        "I dreamed of a castle made of pillows.",
    ];

    public override string[] CallLines { get; } =
    [
        "Mmm, hello? Oh, it is you. Yaaawn.",
        "I was just dozing on a nice soft cloud.",
        "Did you know the stars snore? Very quietly, like kittens.",
        "Count the sheep with me. One, two, three.",
        "Sleep tight, and leave the moon on for me.",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("Are you awake?", "Mostly. Ask again after my nap."),
        ("Why is your head a moon?", "I slept under the moon so long that it decided to keep me company forever."),
        ("What do you dream about?", "Pillow forts, warm cocoa and very sleepy dragons."),
        ("Do you like mornings?", "Not even a little."),
        ("Where do you sleep?", "In the tallest tower, in a hammock woven from moonbeams."),
        ("Can you sing?", "Only lullabies. Hmm hmm hmm."),
        ("What is your nightcap for?", "It keeps my dreams from leaking out while I toss and turn at night."),
        ("Who wakes you up?", "Tock. Every hour. On the hour."),
        ("Good night, Morrow!", "Good night. Save me a dream."),
    ];

    /// <summary>
    /// A 600 by 600 square around the moon, which spans x 250 to 750 and y 170 to 670. The star and
    /// the drooping end of the cap fall outside it.
    /// </summary>
    public override SKRect FaceBox => new(200, 140, 800, 740);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        c.Save();
        c.Translate(0, pose.Bob);
        Ink.GroundShadow(c, 500, 945, 440);

        // Pyjama body with stripes, tucked under a quilt.
        using var body = new SKPath();
        body.AddRoundRect(new SKRoundRect(new SKRect(300, 600, 700, 950), 140, 140));
        Ink.Shape(c, body, new SKColor(0x5E, 0x7B, 0xE0), 14);
        c.Save();
        // Confines the stripes to the rounded body. The Save just before lets the clip be dropped
        // without losing the bob offset.
        c.ClipPath(body, antialias: true);
        using (var stripe = Ink.Fill(new SKColor(0xB8, 0xC8, 0xFF)))
        {
            // Starts left of the body and runs past its right side, with stripes at 250, 320 and
            // so on to 740; the clip discards what falls outside 300 to 700.
            for (int x = 250; x < 760; x += 70)
            {
                c.DrawRect(x, 600, 26, 360, stripe);
            }
        }
        c.Restore();
        // The stripes reach the very edge of the body, so the outline is drawn over them, and
        // after Restore so that its outer half is not clipped.
        using (var s = Ink.Stroke(Ink.Line, 14))
        {
            c.DrawPath(body, s);
        }
        // Quilt with patches over the lap.
        using var quilt = new SKPath();
        quilt.MoveTo(180, 800);
        quilt.QuadTo(500, 740, 820, 800);
        quilt.LineTo(840, 950);
        quilt.LineTo(160, 950);
        quilt.Close();
        Ink.Shape(c, quilt, new SKColor(0x8E, 0x5C, 0xC9), 14);
        using (var patch = Ink.Dashed(new SKColor(0xF6, 0xD8, 0x6B), 6, 18, 14))
        {
            c.DrawLine(300, 785, 320, 945, patch);
            c.DrawLine(500, 770, 500, 945, patch);
            c.DrawLine(700, 785, 680, 945, patch);
        }

        // Moon head with craters and a sleepy shadow side.
        float hx = 500, hy = 420, hr = 250;
        Ink.Glow(c, hx, hy, hr * 1.5f, p.Body.WithAlpha(70));
        using var head = new SKPath();
        head.AddCircle(hx, hy, hr);
        Ink.Shape(c, head, p.Body, 14, 0.2f);
        // Shading discs and craters are limited to the moon's circle, since both discs extend
        // beyond it.
        c.Save();
        c.ClipPath(head, antialias: true);
        using (var shadow = Ink.Fill(p.Shade.WithAlpha(150)))
        {
            c.DrawCircle(hx - 140, hy - 40, hr * 1.05f, shadow);
        }
        using (var lit = Ink.Fill(p.Body))
        {
            lit.Shader = Ink.Vertical(new SKRect(0, hy - hr, 1000, hy + hr), Ink.Lighter(p.Body, 0.3f), p.Body);
            // Painted over the darker disc. It sits 45 to the left with radius 237.5, so its right
            // edge is near 692 where the moon's is 750; that leaves a crescent of the base head
            // colour on the right.
            c.DrawCircle(hx - 45, hy - 10, hr * 0.95f, lit);
        }
        // Each entry is centre x, centre y and radius. Craters follow the discs, which would
        // otherwise paint over them.
        foreach (var (x, y, r) in new[] { (390f, 300f, 26f), (640f, 540f, 34f), (350f, 540f, 18f), (600f, 270f, 16f) })
        {
            Ink.Circle(c, x, y, r, Ink.Darker(p.Body, 0.12f), 5);
        }
        c.Restore();
        // Restores a clean rim where the discs were clipped against it.
        using (var s = Ink.Stroke(Ink.Line, 14))
        {
            c.DrawPath(head, s);
        }

        // Nightcap that flops to the right with a star pom-pom.
        using var cap = new SKPath();
        // The path droops to its far end at (880, 430), and the star is placed just below at (880,
        // 450) to cover that tip; move the two together.
        cap.MoveTo(290, 300);
        cap.CubicTo(330, 110, 620, 70, 760, 160);
        cap.CubicTo(860, 230, 900, 340, 880, 430);
        cap.CubicTo(830, 330, 760, 250, 700, 250);
        cap.QuadTo(520, 200, 290, 300);
        cap.Close();
        Ink.Shape(c, cap, p.Accent, 14);
        using (var dots = Ink.Fill(new SKColor(0xFF, 0xF1, 0xA8)))
        {
            foreach (var (x, y) in new[] { (420f, 190f), (560f, 150f), (690f, 200f), (800f, 290f) })
            {
                c.DrawCircle(x, y, 10, dots);
            }
        }
        // Hides the cap's lower front edge and the join with the forehead.
        using var brim = new SKPath();
        brim.AddRoundRect(new SKRoundRect(new SKRect(270, 250, 720, 320), 35, 35));
        Ink.Shape(c, brim, new SKColor(0xE8, 0xEE, 0xFF), 12);
        Star(c, 880, 450, 52, new SKColor(0xFF, 0xE0, 0x5A));

        // Sleepy face: heavy lids, a drowsy smile.
        var sleepy = pose with { Blink = Math.Max(pose.Blink, pose.Surprised ? 0f : 0.55f) };
        Ink.Eye(c, 410, 430, 48, 44, p.Eye, sleepy);
        Ink.Eye(c, 590, 430, 48, 44, p.Eye, sleepy);
        Ink.Cheek(c, 360, 510, 40, new SKColor(0xFF, 0x8A, 0x6A));
        Ink.Cheek(c, 640, 510, 40, new SKColor(0xFF, 0x8A, 0x6A));
        Ink.Mouth(c, 500, 545, 80, pose, new SKColor(0x5A, 0x2A, 0x1A));
        // Depends on Talking and not on Mouth, so the letters stay away during pauses between
        // words.
        if (!pose.Talking)
        {
            Fonts.Centered(c, "z", 800, 560, 70, new SKColor(0xE8, 0xEE, 0xFF), 8);
            Fonts.Centered(c, "z", 860, 620, 50, new SKColor(0xE8, 0xEE, 0xFF), 6);
        }
        c.Restore();
    }

    /// <summary>
    /// Builds a five-pointed star around (x, y), where r is the distance to the outer points.
    /// </summary>
    private static void Star(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows downward, and steps 36 degrees. With r 52 at (880,
            // 450) the first point is (880, 398), and the odd corners lie at 52 * 0.45 = 23.4 from
            // the centre.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            var pt = new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            if (i == 0)
            {
                path.MoveTo(pt);
            }
            else
            {
                path.LineTo(pt);
            }
        }
        path.Close();
        Ink.Shape(c, path, color, 8);
    }
}
