/*
 * Holds the text, voice settings and drawing of a swamp witch. Draw shifts the canvas by the
 * pose's bob, then stacks cloak, hair, face, features, hat and toadstool in that order; moving a
 * block changes what covers what. The eyes, brows and mouth receive the pose, while the clothing,
 * hair and hat keep a fixed shape and only move with the bob. Since Time is not read here
 * directly, any other animation has to come from the Ink helpers.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A mossy swamp witch under a crooked hat with a toadstool; crackly, cackling voice.</summary>
internal sealed class Sorrel : CharacterDesign
{
    public override string Id => "Sorrel";

    /// <summary>
    /// Draw takes the skin, hat, eye and toadstool cap colours from the palette. Cloak, hair,
    /// drips, hat band and mouth use literals and need separate edits.
    /// </summary>
    public override Palette Palette { get; } = new(
        new SKColor(0x9C, 0xCB, 0x6A), new SKColor(0x3E, 0x5E, 0x2C), new SKColor(0xE0, 0x4B, 0x2E),
        new SKColor(0xC8, 0x8A, 0x10), new SKColor(0x0E, 0x24, 0x1A), new SKColor(0x2F, 0x5A, 0x3A));

    /// <summary>
    /// The layer carries its own pitch option, while the second argument is a flat run of effect
    /// names, each followed by its arguments. Their count differs per effect, so keep each name and
    /// its values together.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+f4", 88, 150, ["pitch", "120"])],
        ["overdrive", "12", "bandpass", "1500", "1.2q", "echo", "0.8", "0.5", "70", "0.3", "reverb", "25"]);

    public override string[] VoiceLines { get; } =
    [
        "Hee hee hee! My soup is almost ready!",
        "A pinch of moss and a splash of swamp.",
        "Mind the frogs, dearie, they bite.",
    ];

    public override string[] CallLines { get; } =
    [
        "Hee hee! Sorrel here, straight from the bubbling bog.",
        "I am stirring a lovely pot of pond weed stew.",
        "My frogs say hello. Well, they say ribbit, but they mean hello.",
        "If you ever need a potion for hiccups, I have a hundred.",
        "Now off you go, dearie. My cauldron is boiling over!",
    ];

    /// <summary>
    /// Several questions describe the picture: the green skin and the mushroom on the hat. They
    /// stop making sense if Draw loses those features.
    /// </summary>
    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("Are you a witch?", "The greenest witch in the whole soggy swamp!"),
        ("What are you cooking?", "Pond weed stew with toadstool dumplings and a spoonful of mud."),
        ("Is that a mushroom on your hat?", "His name is Rupert."),
        ("Can you fly on a broom?", "I prefer a lily pad. It floats."),
        ("Do you have a cat?", "No, I have seven frogs, two newts and one extremely grumpy snail."),
        ("Can you turn me into a frog?", "Only on Tuesdays, and only if you ask very, very nicely."),
        ("Why is your skin green?", "Moss grows on everything in the swamp."),
        ("What is your best spell?", "The one that makes socks smell of roses. Very popular in the manor."),
        ("Bye, Sorrel!", "Toodle-oo! Hee hee hee!"),
    ];

    /// <summary>
    /// A square of 560 units around the face. It leaves out the hat's tip at y 40 and the ends of
    /// the brim at x 180 and 820.
    /// </summary>
    public override SKRect FaceBox => new(220, 200, 780, 760);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        c.Save();
        c.Translate(0, pose.Bob);
        Ink.GroundShadow(c, 500, 945, 520);

        // Ragged cloak.
        using var cloak = new SKPath();
        // The outline runs down the left side, along a hem that jumps between about 905 and 950 to
        // look torn, and back up the right side. Its open-looking neckline at y 640 is covered by
        // the face, which reaches down to 700.
        cloak.MoveTo(380, 640);
        cloak.CubicTo(260, 720, 220, 850, 200, 945);
        cloak.LineTo(290, 910);
        cloak.LineTo(370, 950);
        cloak.LineTo(450, 905);
        cloak.LineTo(530, 950);
        cloak.LineTo(610, 905);
        cloak.LineTo(700, 950);
        cloak.LineTo(800, 945);
        cloak.CubicTo(780, 850, 740, 720, 620, 640);
        cloak.Close();
        Ink.Shape(c, cloak, new SKColor(0x5A, 0x3E, 0x6E), 14);

        // Stringy hair behind the head.
        using var hair = new SKPath();
        // Drawn before the face so that only the strands beside and below it remain visible. The
        // points mirror around x 500, so move both sides together.
        hair.MoveTo(280, 380);
        hair.CubicTo(200, 520, 230, 700, 270, 780);
        hair.QuadTo(310, 700, 330, 740);
        hair.QuadTo(350, 660, 380, 700);
        hair.LineTo(620, 700);
        hair.QuadTo(650, 660, 670, 740);
        hair.QuadTo(690, 700, 730, 780);
        hair.CubicTo(770, 700, 800, 520, 720, 380);
        hair.Close();
        Ink.Shape(c, hair, new SKColor(0x4F, 0x8A, 0x86), 12);

        // Face with a long hooked nose.
        using var face = new SKPath();
        // The oval's top at y 360 is later hidden by the hat and brim, which is why no hairline is
        // drawn on the forehead.
        face.AddOval(new SKRect(320, 360, 680, 700));
        Ink.Shape(c, face, p.Body, 14, 0.2f);
        // Moss freckles.
        using (var moss = Ink.Fill(Ink.Darker(p.Body, 0.25f)))
        {
            // The spots are placed by hand on the cheeks, two on the left and three on the right,
            // and must stay inside the face oval because nothing clips them.
            foreach (var (x, y) in new[] { (370f, 560f), (385f, 590f), (625f, 570f), (640f, 545f), (610f, 600f) })
            {
                c.DrawCircle(x, y, 9, moss);
            }
        }
        Ink.Eye(c, 430, 500, 40, 44, p.Eye, pose);
        Ink.Eye(c, 570, 500, 40, 44, p.Eye, pose);
        Ink.Brow(c, 430, 445, 80, 10, pose);
        Ink.Brow(c, 570, 445, 80, -10, pose);
        using var nose = new SKPath();
        // Starts between the eyes and bulges to the right, to x 590, which gives a hook seen from
        // the side on a face seen from the front. The small dark circle that follows is placed
        // near its tip.
        nose.MoveTo(480, 520);
        nose.QuadTo(520, 560, 590, 610);
        nose.QuadTo(560, 625, 500, 600);
        nose.Close();
        Ink.Shape(c, nose, Ink.Darker(p.Body, 0.08f), 10);
        Ink.Circle(c, 560, 590, 9, Ink.Darker(p.Body, 0.3f), 4);
        Ink.Mouth(c, 490, 640, 100, pose, new SKColor(0x3A, 0x10, 0x1A), fangs: false);

        // The crooked hat, bent to the left, with moss drips and a toadstool.
        using var hat = new SKPath();
        // The base spans x 330 to 640 but the tip is at 430, left of the base's middle at 485;
        // that offset makes the hat lean. The straight lower edge at y 400 is covered by the brim.
        hat.MoveTo(330, 400);
        hat.CubicTo(360, 250, 470, 140, 430, 40);
        hat.CubicTo(520, 90, 600, 200, 640, 400);
        hat.Close();
        Ink.Shape(c, hat, p.Shade, 14);
        using var brim = new SKPath();
        brim.AddOval(new SKRect(180, 360, 820, 450));
        Ink.Shape(c, brim, Ink.Darker(p.Shade, 0.1f), 14);
        using (var drip = Ink.Fill(new SKColor(0x7E, 0xB8, 0x4A)))
        {
            foreach (float x in new[] { 240f, 320f, 420f, 560f, 690f, 770f })
            {
                // The remainder varies the length without a second table: 240, 420 and 690 give 0
                // and end at y 470, while 320, 560 and 770 give 2 and end at 490. Tops at 420 lie
                // within the brim, so the drips seem to grow out of it.
                c.DrawOval(new SKRect(x - 18, 420, x + 18, 470 + (x % 3) * 10), drip);
            }
        }
        using var band = new SKPath();
        // Drawn after the brim, the band covers the line where the brim's upper edge crosses the
        // hat. Its ends follow the slanting sides of the hat, so they need to move with it.
        band.MoveTo(345, 360);
        band.QuadTo(490, 330, 630, 360);
        band.LineTo(636, 395);
        band.QuadTo(490, 370, 338, 395);
        band.Close();
        Ink.Shape(c, band, new SKColor(0xB8, 0x7A, 0x3A), 8);
        // Toadstool.
        using (var stem = new SKPath())
        {
            stem.AddRoundRect(new SKRoundRect(new SKRect(585, 270, 615, 350), 10, 10));
            Ink.Shape(c, stem, new SKColor(0xF4, 0xEA, 0xD8), 8);
        }
        using (var capPath = new SKPath())
        {
            // The cap's lower edge at y 285 is 15 below the stem's top at 270, so the cap must be
            // painted second to hide the end of the stem.
            capPath.MoveTo(540, 285);
            capPath.CubicTo(545, 220, 655, 220, 660, 285);
            capPath.Close();
            Ink.Shape(c, capPath, p.Accent, 8);
        }
        using (var spots = Ink.Fill(SKColors.White))
        {
            // The curve's control points are at y 220, but the cap itself only rises to about 236;
            // spots placed higher would float outside it.
            c.DrawCircle(575, 258, 8, spots);
            c.DrawCircle(615, 248, 7, spots);
            c.DrawCircle(640, 270, 6, spots);
        }
        c.Restore();
    }
}
