/*
 * Defines one character as fixed data plus a drawing routine. The palette, voice settings and
 * spoken lines are built once per instance, while Draw paints a single frame from the Pose it is
 * given and keeps nothing between frames. Painting runs from back to front: coat, shirt and bow,
 * then jaw and skull, then sockets and monocle, and the hat last. Later shapes hide the edges of
 * earlier ones, so the order of the blocks matters as much as their coordinates.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A skeleton baron in a tall top hat and monocle; deep, grand, rattling voice.</summary>
internal sealed class Barron : CharacterDesign
{
    public override string Id => "Barron";

    public override Palette Palette { get; } = new(
        new SKColor(0xF3, 0xEC, 0xD8), new SKColor(0x1C, 0x18, 0x24), new SKColor(0x8E, 0x3C, 0xC8),
        new SKColor(0xB0, 0x6C, 0xFF), new SKColor(0x12, 0x0A, 0x1E), new SKColor(0x44, 0x24, 0x5E));

    /// <summary>
    /// Each effect name is followed by its own arguments as separate strings, so order carries
    /// meaning and a number cannot be moved alone.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+m7", 22, 120, ["pitch", "-350"])],
        ["chorus", "0.6", "0.9", "50", "0.4", "0.25", "2", "-t", "reverb", "55", "bass", "+4"]);

    public override string[] VoiceLines { get; } =
    [
        "Good evening. Welcome to my manor.",
        "Do excuse the rattle. Old bones, you see.",
        "A top hat is a skeleton's best friend.",
    ];

    public override string[] CallLines { get; } =
    [
        "Ah, good evening! Baron Barron at your service.",
        "Forgive the clatter. My knees are rather loose tonight.",
        "I have polished my monocle and dusted my finest top hat, just for you.",
        "The ballroom is ready. We dance at midnight, bones and all.",
        "Do call again. My door, and my coffin, are always open.",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("Who are you?", "Baron Barron, master of the manor."),
        ("Why do you wear a monocle?", "It has been in the family for three hundred years. Also, I am short of eyes."),
        ("Are you a real baron?", "Indeed. Baron of bones."),
        ("Do you eat dinner?", "I set the table every night, although everything falls straight through me."),
        ("How tall is your hat?", "Taller than the ballroom door, which is why I duck a great deal."),
        ("Do you like music?", "I play the xylophone. On my own ribs."),
        ("Are you lonely?", "Never. The whole manor is my family, from the attic ghost to the cellar mole."),
        ("Can you dance?", "A splendid waltz!"),
        ("Good night, Baron!", "Good night. Mind the creaky step."),
    ];

    /// <summary>
    /// Left, top, right, bottom: a 540 by 540 square around the skull. It cuts off the upper hat,
    /// which rises to about y 10, and it does not follow pose.Bob.
    /// </summary>
    public override SKRect FaceBox => new(230, 160, 770, 700);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        // Pairs with the Restore at the end, so the bob offset does not leak into whatever is
        // drawn next on this canvas. The ground shadow comes after Translate and therefore moves
        // too.
        c.Save();
        c.Translate(0, pose.Bob);
        Ink.GroundShadow(c, 500, 945, 460);

        // Tail coat and purple cravat.
        using var coat = new SKPath();
        coat.MoveTo(340, 700);
        coat.CubicTo(260, 760, 250, 880, 240, 945);
        coat.LineTo(760, 945);
        coat.CubicTo(750, 880, 740, 760, 660, 700);
        coat.Close();
        Ink.Shape(c, coat, p.Shade, 14, 0.35f);
        using var shirt = new SKPath();
        shirt.MoveTo(440, 700);
        shirt.LineTo(560, 700);
        shirt.LineTo(500, 900);
        shirt.Close();
        Ink.Shape(c, shirt, SKColors.White, 10);
        // Two triangles meet at (500, 730) in one path; the circle drawn afterwards covers that
        // pinch as a knot.
        using var bow = new SKPath();
        bow.MoveTo(500, 730);
        bow.LineTo(420, 690);
        bow.LineTo(420, 780);
        bow.Close();
        bow.MoveTo(500, 730);
        bow.LineTo(580, 690);
        bow.LineTo(580, 780);
        bow.Close();
        Ink.Shape(c, bow, p.Accent, 10);
        Ink.Circle(c, 500, 732, 20, Ink.Darker(p.Accent, 0.2f), 8);

        // Skull: dome with cheekbones and a jaw that drops when talking.
        float jaw = pose.Mouth * 40f + (pose.Surprised ? 30f : 0f);
        using var skull = new SKPath();
        skull.MoveTo(330, 520);
        skull.CubicTo(290, 300, 390, 230, 500, 230);
        skull.CubicTo(610, 230, 710, 300, 670, 520);
        skull.QuadTo(650, 580, 600, 590);
        skull.LineTo(400, 590);
        skull.QuadTo(350, 580, 330, 520);
        skull.Close();
        // The same offset is added to each jaw point, so the jaw slides down without stretching.
        // Mouth 0.5 while surprised gives 20 + 30 = 50.
        using var jawPath = new SKPath();
        jawPath.MoveTo(395, 575 + jaw);
        jawPath.LineTo(605, 575 + jaw);
        jawPath.QuadTo(600, 660 + jaw, 500, 670 + jaw);
        jawPath.QuadTo(400, 660 + jaw, 395, 575 + jaw);
        jawPath.Close();
        // Fills the mouth before jaw and skull are painted over it. At jaw 40 the rectangle spans
        // y 570 to 630, which covers the gap between the skull's base at 590 and the jaw's top at
        // 615. At rest those edges overlap by 15, so nothing needs filling.
        if (jaw > 2)
        {
            using var dark = Ink.Fill(new SKColor(0x20, 0x10, 0x2A));
            c.DrawRect(405, 570, 190, jaw + 20, dark);
        }
        Ink.Shape(c, jawPath, p.Body, 12, 0.15f);
        Ink.Shape(c, skull, p.Body, 14, 0.15f);
        // Teeth on both jaws.
        using (var teeth = Ink.Stroke(Ink.Line, 6))
        {
            // The upper row stays with the skull and the lower row takes the jaw offset, so the
            // two part as the mouth opens.
            c.DrawLine(410, 585, 590, 585, teeth);
            c.DrawLine(410, 590 + jaw, 590, 590 + jaw, teeth);
            for (int i = 0; i < 6; i++)
            {
                float x = 425 + i * 30;
                c.DrawLine(x, 560, x, 585, teeth);
                c.DrawLine(x, 590 + jaw, x, 612 + jaw, teeth);
            }
        }
        // Sockets with glowing purple pupils.
        var open = 1f - Math.Clamp(pose.Blink, 0f, 1f);
        foreach (float ex in new[] { 420f, 580f })
        {
            // The height shrinks with open but stops at 15 percent, so a full blink leaves a slit
            // 15.6 high instead of 104.
            var sock = new SKRect(ex - 58, 400 - 52 * Math.Max(open, 0.15f), ex + 58, 400 + 52 * Math.Max(open, 0.15f));
            using (var sp = Ink.Fill(new SKColor(0x22, 0x12, 0x30)))
            {
                c.DrawOval(sock, sp);
            }
            // Pupils disappear at a Blink of about 0.8, before the socket reaches its narrowest.
            if (open > 0.2f)
            {
                Ink.Glow(c, ex, 405, 40, p.Eye.WithAlpha(200));
                Ink.Circle(c, ex, 405, pose.Surprised ? 22 : 16, p.Eye, 0);
            }
        }
        using var noseHole = new SKPath();
        noseHole.MoveTo(500, 470);
        noseHole.LineTo(478, 520);
        noseHole.LineTo(522, 520);
        noseHole.Close();
        Ink.Flat(c, noseHole, new SKColor(0x22, 0x12, 0x30));
        // Monocle on the right eye, on a gold chain.
        using (var mono = Ink.Stroke(new SKColor(0xE8, 0xB8, 0x3A), 12))
        {
            c.DrawCircle(580, 400, 70, mono);
        }
        using (var glass = Ink.Fill(new SKColor(255, 255, 255, 40)))
        {
            c.DrawCircle(580, 400, 64, glass);
        }
        using (var chain = Ink.Dashed(new SKColor(0xE8, 0xB8, 0x3A), 5, 10, 8))
        using (var chainPath = new SKPath())
        {
            // This start point is about 72 from the lens centre, so the chain meets the rim, whose
            // radius is 70.
            chainPath.MoveTo(640, 440);
            chainPath.QuadTo(700, 560, 640, 700);
            c.DrawPath(chainPath, chain);
        }

        // A very tall top hat with a purple band.
        using var hat = new SKPath();
        hat.MoveTo(360, 310);
        hat.LineTo(380, 20);
        hat.QuadTo(500, 0, 620, 20);
        hat.LineTo(640, 310);
        hat.Close();
        Ink.Shape(c, hat, p.Shade, 14, 0.4f);
        // The band must fit the tapering crown: at y 230 the crown's left edge is near 365.5, so
        // the band starts at 366. Widening it would push its upper corners outside the hat.
        using var band = new SKPath();
        band.AddRect(new SKRect(366, 230, 634, 290));
        Ink.Shape(c, band, p.Accent, 10);
        // Comes last because it covers the crown's bottom edge at y 310 and the top of the skull
        // behind it.
        using var brim = new SKPath();
        brim.AddRoundRect(new SKRoundRect(new SKRect(270, 290, 730, 340), 25, 25));
        Ink.Shape(c, brim, p.Shade, 14, 0.4f);
        c.Restore();
    }
}
