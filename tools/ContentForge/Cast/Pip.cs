/*
 * Supplies the text, voice settings and drawing of a button-eyed doll. Draw layers the figure from
 * back to front: dress, pigtails, head, fringe, then the face, so the round head hides the inner
 * edges of what lies behind it. The eyes do not use the shared Ink.Eye; the private Button method
 * paints them and turns the blink into a rotation. Time drives the pigtail swing, Bob shifts the
 * whole figure, and the talking and surprised flags choose between two kinds of mouth.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A button-eyed ragdoll with yarn pigtails and a stitched smile; tiny, sing-song, music-box voice.</summary>
internal sealed class Pip : CharacterDesign
{
    public override string Id => "Pip";

    /// <summary>
    /// Some colours are also described in Chat: the yarn uses the accent colour and one button the
    /// eye colour, while the other button's pink is a literal in Draw. Change the wording and the
    /// colours together.
    /// </summary>
    public override Palette Palette { get; } = new(
        new SKColor(0xFB, 0xDD, 0xC6), new SKColor(0xF2, 0x8E, 0xB8), new SKColor(0xF0, 0x5A, 0x28),
        new SKColor(0x3E, 0xB8, 0xD8), new SKColor(0x3A, 0x12, 0x34), new SKColor(0x9A, 0x3A, 0x6E));

    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+f5", 97, 165, ["pitch", "500"])],
        ["tremolo", "6", "25", "highpass", "500", "reverb", "30", "echo", "0.8", "0.6", "25", "0.2"]);

    public override string[] VoiceLines { get; } =
    [
        "Will you play dolls with me? Please?",
        "My buttons see everything, tee hee.",
        "La la la, stitch by stitch, la la.",
    ];

    public override string[] CallLines { get; } =
    [
        "Hi hi hi! It is Pip! Can you see my buttons?",
        "I am having a tea party with the spiders. They have very good manners.",
        "I sewed a new patch on my dress. It is shaped like a little heart.",
        "Will you come and play? We can build a fort out of teacups!",
        "Bye bye! Stitch you later! Tee hee!",
    ];

    /// <summary>
    /// The answer about holes names Ostrom and his sewing, so it has to stay in step with how that
    /// character is written.
    /// </summary>
    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("What is your name?", "Pip! Just Pip! Tee hee!"),
        ("Are your eyes real buttons?", "Yes! A blue one and a pink one, from the sewing box in the attic."),
        ("What do you like to play?", "Tea parties! The spiders always bring the tiny cups."),
        ("Is your hair made of yarn?", "Orange yarn. Very soft."),
        ("Who made you?", "A kind old tailor, a long long time ago, on a very stormy night."),
        ("Do you have a pet?", "A spider called Lacey."),
        ("Do you ever get a hole?", "Sometimes! Then Ostrom sews me up with his big gentle hands."),
        ("Can you sing?", "La la la! Stitch by stitch!"),
        ("Goodbye, Pip!", "Stitch you later!"),
    ];

    /// <summary>
    /// A square of 780 units in canvas coordinates, without the bob. The outermost yarn puffs reach
    /// past its sides, to about x 68 and 932.
    /// </summary>
    public override SKRect FaceBox => new(110, 120, 890, 900);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        c.Save();
        c.Translate(0, pose.Bob);
        Ink.GroundShadow(c, 500, 945, 400);
        // Swings between -10 and 10. It is multiplied by side below, so the pigtails move in
        // opposition: at 10 the left centre is at y 420 and the right at 440.
        float swing = MathF.Sin(pose.Time * 3f) * 10f;

        // Patchwork dress.
        using var dress = new SKPath();
        // The dress starts at y 640 while the head reaches down to 650, so the head, painted
        // later, covers the neckline and no neck is needed.
        dress.MoveTo(420, 640);
        dress.LineTo(580, 640);
        dress.LineTo(700, 935);
        dress.LineTo(300, 935);
        dress.Close();
        Ink.Shape(c, dress, p.Shade, 14);
        using (var dots = Ink.Fill(SKColors.White.WithAlpha(200)))
        {
            foreach (var (x, y) in new[] { (420f, 760f), (540f, 720f), (600f, 850f), (460f, 880f), (370f, 880f) })
            {
                c.DrawCircle(x, y, 14, dots);
            }
        }
        using var heart = new SKPath();
        heart.MoveTo(520, 830);
        heart.CubicTo(480, 790, 520, 760, 540, 790);
        heart.CubicTo(560, 760, 600, 790, 560, 830);
        heart.LineTo(540, 850);
        heart.Close();
        Ink.Shape(c, heart, new SKColor(0xE0, 0x3A, 0x5A), 6);

        // Yarn pigtails sticking out sideways.
        foreach (int side in new[] { -1, 1 })
        {
            float bx = 500 + side * 320, by = 430 + side * swing;
            for (int i = 0; i < 6; i++)
            {
                // Six puffs stand 60 degrees apart on an ellipse around the pigtail's centre. The
                // lighter puff drawn after the loop covers the middle where they meet.
                float a = i * MathF.PI / 3;
                Ink.Circle(c, bx + MathF.Cos(a) * 60, by + MathF.Sin(a) * 70, 52, p.Accent, 8);
            }
            Ink.Circle(c, bx, by, 60, Ink.Lighter(p.Accent, 0.15f), 8);
            using var tie = new SKPath();
            tie.AddRoundRect(new SKRoundRect(new SKRect(500 + side * 200 - 30, 400, 500 + side * 200 + 30, 470), 14, 14));
            Ink.Shape(c, tie, p.Eye, 8);
        }

        // Round fabric head.
        using var head = new SKPath();
        head.AddCircle(500, 420, 230);
        Ink.Shape(c, head, p.Body, 14, 0.15f);
        // Yarn fringe.
        for (int i = 0; i < 7; i++)
        {
            float x = 330 + i * 57;
            // Puffs further from the middle one (i = 3) sit lower, 14 per step, so the row follows
            // the curve of the head: y is 245 in the middle and 287 at both ends. The spacing of
            // 57 is less than a puff's width, which keeps the fringe closed.
            Ink.Circle(c, x, 245 + Math.Abs(i - 3) * 14, 48, p.Accent, 8);
        }
        // A patch on the cheek.
        using var patch = new SKPath();
        patch.AddRect(new SKRect(600, 470, 660, 530));
        Ink.Shape(c, patch, new SKColor(0xA8, 0xD8, 0x8A), 6);

        // Button eyes: four holes and thread; they do not blink, they wobble.
        float wobble = pose.Blink * 0.4f;
        Button(c, 410, 410, 58, p.Eye, wobble, pose.Surprised);
        // The negated wobble turns this button against the other one, so the two eyes rotate as
        // mirror images.
        Button(c, 590, 410, 58, new SKColor(0xF2, 0x6E, 0xA0), -wobble, pose.Surprised);
        Ink.Cheek(c, 380, 500, 40, new SKColor(0xFF, 0x6A, 0x8A));
        // Only the resting face gets the stitched line; when talking or surprised, the pose is
        // handed to Ink.Mouth instead.
        if (pose.Talking || pose.Surprised)
        {
            Ink.Mouth(c, 500, 520, 90, pose, new SKColor(0x6A, 0x1A, 0x3A));
        }
        else
        {
            // Stitched smile.
            using var smile = new SKPath();
            smile.MoveTo(420, 510);
            smile.QuadTo(500, 570, 580, 510);
            using var s = Ink.Stroke(Ink.Line, 8);
            c.DrawPath(smile, s);
            for (int i = 0; i < 5; i++)
            {
                // The half step keeps the stitches off the ends of the smile: t runs 0.1, 0.3,
                // 0.5, 0.7, 0.9.
                float t = (i + 0.5f) / 5f;
                // Evaluates the same quadratic curve as the smile, so the stitches sit on it. A
                // control point 60 below the ends adds 2t(1 - t) * 60 to y; the middle stitch
                // lands at (500, 540), not at the control point's 570.
                float x = 420 + 160 * t, y = 510 + 60 * 4 * t * (1 - t) * 0.5f;
                c.DrawLine(x - 6, y - 14, x + 6, y + 14, s);
            }
        }
        c.Restore();
    }

    /// <summary>
    /// Paints one button from the outside in, with each radius and offset a fraction of r. Only the
    /// holes and thread depend on turn, in radians; the highlight stays at the upper left while the
    /// button rotates.
    /// </summary>
    private static void Button(SKCanvas c, float x, float y, float r, SKColor color, float turn, bool big)
    {
        if (big)
        {
            // Must come before any drawing, so that rim, holes and highlight grow along with the
            // disc: 58 becomes 66.7.
            r *= 1.15f;
        }
        Ink.Circle(c, x, y, r, color, 10);
        using (var rim = Ink.Stroke(Ink.Darker(color, 0.3f), 6))
        {
            c.DrawCircle(x, y, r * 0.78f, rim);
        }
        using var hole = Ink.Fill(Ink.Darker(color, 0.55f));
        using var thread = Ink.Stroke(new SKColor(0xF8, 0xF0, 0xE0), 6);
        // Starting at 45 degrees puts the holes on the diagonals, so at turn 0 the thread forms an
        // upright X.
        float a0 = MathF.PI / 4 + turn;
        var pts = new SKPoint[4];
        for (int i = 0; i < 4; i++)
        {
            float a = a0 + i * MathF.PI / 2;
            pts[i] = new SKPoint(x + MathF.Cos(a) * r * 0.3f, y + MathF.Sin(a) * r * 0.3f);
        }
        // Points two apart in the array are opposite holes. The thread is drawn before the holes,
        // so its ends disappear under them.
        c.DrawLine(pts[0], pts[2], thread);
        c.DrawLine(pts[1], pts[3], thread);
        foreach (var pt in pts)
        {
            c.DrawCircle(pt, r * 0.1f, hole);
        }
        using var hl = Ink.Fill(SKColors.White.WithAlpha(150));
        c.DrawCircle(x - r * 0.45f, y - r * 0.45f, r * 0.14f, hl);
    }
}
