/*
 * Holds the look, voice and script of one character and draws it from a Pose. Draw layers tail,
 * body, ears and head in that order, then adds the face, so each part covers the joint of the one
 * behind it. Pose.Time sways the tail, Pose.Bob moves the whole figure, and the eye, brow and
 * mouth helpers take the rest of the pose. No drawing state is stored, so the same pose gives the
 * same geometry each time.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A fox-eared shadow imp with ember eyes and a wispy tail; quick, giggly, high voice.</summary>
internal sealed class Fennick : CharacterDesign
{
    public override string Id => "Fennick";

    public override Palette Palette { get; } = new(
        new SKColor(0x3A, 0x2E, 0x66), new SKColor(0x1A, 0x14, 0x33), new SKColor(0xFF, 0x8A, 0x2A),
        new SKColor(0xFF, 0xB8, 0x2E), new SKColor(0x1E, 0x0A, 0x08), new SKColor(0x7A, 0x30, 0x18));

    /// <summary>
    /// The "-t" belongs to the phaser before it, not to the echo after it; keep each effect and its
    /// arguments together when editing.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+m2", 95, 195, ["pitch", "450"])],
        ["phaser", "0.8", "0.74", "3", "0.4", "0.5", "-t", "echo", "0.8", "0.6", "30", "0.3"]);

    public override string[] VoiceLines { get; } =
    [
        "Hee hee, catch me if you can!",
        "I live in your shadow. Boo, hee hee!",
        "Who ate all the candle wax? Not me!",
    ];

    public override string[] CallLines { get; } =
    [
        "Psst! Over here! No, over here! Hee hee!",
        "I am Fennick, the shadow behind your curtain.",
        "I borrowed your sock last night. It makes a wonderful hammock.",
        "When the lights go out, I come out to play tag with the moths.",
        "Shh, someone is coming. Byeee!",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("What are you?", "A shadow imp! Quick, sneaky and very, very cute."),
        ("Why do you have fox ears?", "They hear every cookie jar opening in the manor."),
        ("Where do you hide?", "Under beds, behind doors, in your shadow. Look down!"),
        ("Are you naughty?", "Only a smidge."),
        ("What do you like to eat?", "Toasted marshmallows, candle wax crumbs and the occasional lost sock."),
        ("Can you glow?", "Just my eyes. Like two little embers."),
        ("Who is your best friend?", "Pip. She lets me nap inside her button box when it gets too bright."),
        ("Can I see your tail?", "Swish!"),
        ("See you, Fennick!", "You will not see me. Hee hee!"),
    ];

    /// <summary>
    /// The 660 by 660 square is set by the ears: their tips reach x 180 and 820 at y 60, level with
    /// its top edge. The tail runs past its right side.
    /// </summary>
    public override SKRect FaceBox => new(170, 60, 830, 720);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        c.Save();
        c.Translate(0, pose.Bob);
        Ink.GroundShadow(c, 500, 945, 380);
        // Swings between -20 and 20, repeating after 2π / 2.5, about 2.51 units of Time.
        float sway = MathF.Sin(pose.Time * 2.5f) * 20f;

        // Big wispy tail behind the body.
        using var tail = new SKPath();
        tail.MoveTo(600, 860);
        // sway is added only near the tip, while both root points stay at x 600. The tail
        // therefore bends instead of sliding off the body, which is drawn later and covers the
        // root.
        tail.CubicTo(820, 900, 930 + sway, 700, 860 + sway, 500);
        tail.CubicTo(830, 580, 780, 620, 760, 600);
        tail.CubicTo(800, 700, 720, 800, 600, 780);
        tail.Close();
        Ink.Shape(c, tail, p.Body, 12, 0.3f);
        using (var tip = Ink.Fill(p.Accent))
        {
            // Uses the same sway as the tail's end point, so the coloured tip stays attached as it
            // moves between x 840 and 880.
            c.DrawCircle(860 + sway, 520, 40, tip);
        }

        // Small teardrop body.
        using var body = new SKPath();
        body.MoveTo(500, 560);
        body.CubicTo(650, 560, 690, 800, 640, 930);
        body.LineTo(360, 930);
        body.CubicTo(310, 800, 350, 560, 500, 560);
        body.Close();
        Ink.Shape(c, body, p.Body, 14, 0.3f);
        using (var belly = Ink.Fill(new SKColor(0x5A, 0x4A, 0x94)))
        {
            c.DrawOval(new SKRect(420, 700, 580, 900), belly);
        }

        // Huge fox ears.
        foreach (int side in new[] { -1, 1 })
        {
            using var ear = new SKPath();
            // Multiplying offsets from x 500 by side gives mirrored ears from one set of numbers:
            // the tip at side * 320 falls on 180 and 820. The head is painted afterwards and
            // overlaps the inner corner.
            ear.MoveTo(500 + side * 80, 260);
            ear.LineTo(500 + side * 320, 60);
            ear.LineTo(500 + side * 290, 380);
            ear.Close();
            Ink.Shape(c, ear, p.Body, 14, 0.3f);
            using var inner = new SKPath();
            // A smaller triangle kept within the outer ear, leaving a rim of body colour around
            // it.
            inner.MoveTo(500 + side * 130, 280);
            inner.LineTo(500 + side * 295, 120);
            inner.LineTo(500 + side * 270, 350);
            inner.Close();
            Ink.Flat(c, inner, p.Accent);
        }

        // Head: wide at the cheeks with tufts.
        using var head = new SKPath();
        // Runs clockwise from the crown. The straight segments out to (800, 520) and (200, 520)
        // make the cheek tufts; each right-hand point has a left-hand twin mirrored around x 500,
        // so edit them in pairs.
        head.MoveTo(500, 240);
        head.CubicTo(680, 240, 760, 380, 740, 480);
        head.LineTo(800, 520);
        head.LineTo(720, 560);
        head.CubicTo(660, 640, 580, 660, 500, 660);
        head.CubicTo(420, 660, 340, 640, 280, 560);
        head.LineTo(200, 520);
        head.LineTo(260, 480);
        head.CubicTo(240, 380, 320, 240, 500, 240);
        head.Close();
        Ink.Shape(c, head, p.Body, 14, 0.3f);

        // Ember eyes that glow.
        Ink.Glow(c, 410, 440, 95, p.Eye.WithAlpha(130));
        Ink.Glow(c, 590, 440, 95, p.Eye.WithAlpha(130));
        Ink.Eye(c, 410, 440, 52, 58, p.Accent, pose, 0.3f);
        Ink.Eye(c, 590, 440, 52, 58, p.Accent, pose, 0.3f);
        // The tilts have opposite signs so that the brows mirror each other; equal signs would
        // slant both the same way.
        Ink.Brow(c, 410, 370, 70, -12, pose, 10);
        Ink.Brow(c, 590, 370, 70, 12, pose, 10);
        // Tiny nose and a fanged grin.
        Ink.Circle(c, 500, 520, 14, new SKColor(0x14, 0x0C, 0x1C), 0);
        Ink.Mouth(c, 500, 570, 120, pose, new SKColor(0x14, 0x06, 0x10), fangs: true);
        c.Restore();
    }
}
