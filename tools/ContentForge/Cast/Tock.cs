/*
 * Supplies the text, voice settings and drawing of a jack-in-the-box. Draw works in two parts: the
 * shadow, box, cog and crank stay fixed on the canvas, while the collar, head and hat are drawn
 * under a translation by the pose's bob. The spring joins the two, with a fixed foot and an upper
 * end that adds the bob by hand. Time turns the crank and shakes the bells, and the private Gear
 * method builds the cog on the box.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A clockwork jack-in-the-box: red and gold box, spring, jester hat; quick, ticking, tinny voice.</summary>
internal sealed class Tock : CharacterDesign
{
    public override string Id => "Tock";

    public override Palette Palette { get; } = new(
        new SKColor(0xFA, 0xF3, 0xE6), new SKColor(0xD6, 0x3B, 0x3B), new SKColor(0xF2, 0xB6, 0x32),
        new SKColor(0x1E, 0x7A, 0x6E), new SKColor(0x3A, 0x0E, 0x16), new SKColor(0x8A, 0x2A, 0x2A));

    /// <summary>
    /// Effect names and their arguments share one flat list of strings, so the order of the tokens
    /// carries the meaning; keep each name directly before its values.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+m4", 80, 185, ["pitch", "150"])],
        ["highpass", "350", "overdrive", "8", "tremolo", "11", "55", "echo", "0.8", "0.6", "40", "0.25"]);

    public override string[] VoiceLines { get; } =
    [
        "Tick tock, tick tock, pop goes Tock!",
        "Wind me up, and I will pop out again!",
        "Surprise! Did I make you jump?",
    ];

    /// <summary>
    /// The lines run from a greeting to a goodbye, so new ones belong between the first and the
    /// last. One of them names Morrow and ties the text to that character.
    /// </summary>
    public override string[] CallLines { get; } =
    [
        "Pop! Tick tock, it is Tock o'clock!",
        "I have been coiled in my box all day, waiting for your call.",
        "Every time you turn my little crank, I play a happy tune.",
        "Do not tell Morrow, but I hid his slippers in the cuckoo clock.",
        "Time to go. Tick, tock, and pop!",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("What time is it?", "Tock o'clock, of course!"),
        ("Why do you live in a box?", "It is cosy, it is red, and it has the best springs in the whole manor."),
        ("Do you ever get tired?", "Only when my spring winds down."),
        ("Who winds you up?", "Whoever turns my crank. Usually a curious visitor like you!"),
        ("What is your favourite game?", "Hide and seek, because I always pop out at exactly the right moment."),
        ("Can you tell jokes?", "Why was the clock hungry? It went back four seconds!"),
        ("Are the bells on your hat real?", "Jingle jingle. Very real."),
        ("Do you scare people?", "Just a little pop. Nobody minds."),
        ("Goodbye, Tock!", "Tick tock, see you soon!"),
    ];

    /// <summary>
    /// A square of 540 units around the head. The hat's two points and their bells, near x 150 and
    /// 850, lie outside it.
    /// </summary>
    public override SKRect FaceBox => new(230, 40, 770, 580);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        Ink.GroundShadow(c, 500, 948, 480);

        // The box.
        using var box = new SKPath();
        box.AddRoundRect(new SKRoundRect(new SKRect(270, 650, 730, 945), 24, 24));
        Ink.Shape(c, box, p.Shade, 14);
        using var trim = Ink.Fill(p.Accent);
        c.DrawRect(270, 650, 460, 34, trim);
        c.DrawRect(270, 910, 460, 34, trim);
        using (var s = Ink.Stroke(Ink.Line, 14))
        {
            // The trim bars are filled right up to the box's edges and paint over the inner half
            // of its outline, so the same rounded rectangle is stroked again on top.
            c.DrawRoundRect(new SKRoundRect(new SKRect(270, 650, 730, 945), 24, 24), s);
        }
        // A big "?" star on the box face.
        Gear(c, 500, 800, 70, p.Accent);
        // The crank on the side.
        float ang = pose.Time * 4f;
        using (var rod = Ink.Stroke(Ink.Line, 16))
        {
            c.DrawLine(730, 790, 800, 790, rod);
            c.DrawLine(800, 790, 800 + MathF.Cos(ang) * 60, 790 + MathF.Sin(ang) * 60, rod);
        }
        Ink.Circle(c, 800 + MathF.Cos(ang) * 60, 790 + MathF.Sin(ang) * 60, 22, p.Accent, 8);

        // Spring: zigzag that stretches with the bob.
        float top = 540 + pose.Bob;
        using (var spring = Ink.Stroke(new SKColor(0xB8, 0xB8, 0xC8), 18))
        using (var springLine = Ink.Stroke(Ink.Line, 30))
        using (var path = new SKPath())
        {
            path.MoveTo(500, 655);
            int turns = 6;
            for (int i = 1; i <= turns; i++)
            {
                // The division happens in floating point, since top is a float, so the bends are
                // evenly spaced for any bob. At bob 0 they are about 19 apart, the first at y
                // 635.8 and the sixth exactly at top.
                float y = 655 - (655 - top) * i / turns;
                path.LineTo(i % 2 == 0 ? 440 : 560, y);
            }
            path.LineTo(500, top);
            // The 30-wide line goes first and the 18-wide one over it, leaving an outline of 6 on
            // both sides; swapping the calls would bury the coloured spring.
            c.DrawPath(path, springLine);
            c.DrawPath(path, spring);
        }

        // From here to Restore, everything moves with the bob. Parts of the box must stay above
        // this line, or they would jump along with the head.
        c.Save();
        c.Translate(0, pose.Bob);
        // Ruffled collar.
        for (int i = 0; i < 8; i++)
        {
            float x = 330 + i * 48;
            Ink.Circle(c, x, 545, 38, i % 2 == 0 ? p.Accent : p.Shade, 8);
        }
        // Round white face.
        using var head = new SKPath();
        head.AddOval(new SKRect(320, 230, 680, 560));
        Ink.Shape(c, head, p.Body, 14, 0.1f);
        // Two-pointed jester hat with bells.
        using var hatL = new SKPath();
        hatL.MoveTo(330, 330);
        hatL.CubicTo(300, 200, 220, 130, 150, 160);
        hatL.CubicTo(250, 200, 340, 240, 500, 250);
        hatL.Close();
        Ink.Shape(c, hatL, p.Shade, 12);
        using var hatR = new SKPath();
        hatR.MoveTo(670, 330);
        hatR.CubicTo(700, 200, 780, 130, 850, 160);
        hatR.CubicTo(750, 200, 660, 240, 500, 250);
        hatR.Close();
        Ink.Shape(c, hatR, p.Accent, 12);
        using var hatMid = new SKPath();
        hatMid.MoveTo(330, 335);
        hatMid.CubicTo(360, 160, 640, 160, 670, 335);
        hatMid.QuadTo(500, 280, 330, 335);
        hatMid.Close();
        Ink.Shape(c, hatMid, p.Shade, 12);
        // Added on the left and subtracted on the right, so the bells swing towards and away from
        // each other: a value of 6 puts them at x 156 and 844.
        float ring = MathF.Sin(pose.Time * 9f) * 6f;
        Ink.Circle(c, 150 + ring, 175, 30, p.Accent, 8);
        Ink.Circle(c, 850 - ring, 175, 30, p.Shade, 8);
        // Wind-up key behind the hat.
        using (var key = Ink.Stroke(Ink.Line, 12))
        {
            c.DrawLine(500, 200, 500, 150, key);
        }
        Ink.Circle(c, 470, 120, 34, p.Accent, 10);
        Ink.Circle(c, 530, 120, 34, p.Accent, 10);

        // Clown face: diamond eye marks, red nose, rosy gears on the cheeks.
        foreach (float ex in new[] { 430f, 570f })
        {
            // Painted before the eye and half transparent, so it shows as face paint around it.
            // The path belongs to one pass of the loop and is disposed before the next.
            using var diamond = new SKPath();
            diamond.MoveTo(ex, 330);
            diamond.LineTo(ex + 38, 395);
            diamond.LineTo(ex, 460);
            diamond.LineTo(ex - 38, 395);
            diamond.Close();
            Ink.Flat(c, diamond, p.Eye.WithAlpha(110));
            Ink.Eye(c, ex, 395, 34, 40, p.Eye, pose, 0.2f);
        }
        Ink.Circle(c, 500, 448, 26, p.Shade, 8);
        Ink.Cheek(c, 385, 470, 34, p.Shade);
        Ink.Cheek(c, 615, 470, 34, p.Shade);
        Ink.Mouth(c, 500, 500, 110, pose, new SKColor(0x6A, 0x12, 0x1E));
        c.Restore();
    }

    /// <summary>
    /// Builds a cog centred on (x, y), where r reaches the tips of the teeth.
    /// </summary>
    private static void Gear(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var path = new SKPath();
        int teeth = 10;
        for (int i = 0; i < teeth * 2; i++)
        {
            float a = i * MathF.PI / teeth;
            // Twenty points, 18 degrees apart, alternate between tip and notch: for r = 70 the
            // radii are 70 and 54.6, which gives ten pointed teeth.
            float rr = i % 2 == 0 ? r : r * 0.78f;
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
        // The teeth run clockwise on screen, so the hub has to run the other way: under Skia's
        // default winding fill the two directions cancel and leave a hole. The same direction
        // would fill it in.
        path.AddCircle(x, y, r * 0.32f, SKPathDirection.CounterClockwise);
        Ink.Shape(c, path, color, 8);
    }
}
