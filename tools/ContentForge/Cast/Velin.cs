/*
 * Supplies the text, voice settings and drawing of a floating ghost in a veil. Draw places the
 * shadow first in fixed canvas space, then lifts and bobs the rest under one translation. A single
 * wave value, taken from Time, moves the hem, arms and veil, so they ripple at one rhythm. The
 * veil is filled and stroked by hand because it must stay translucent over the sheet, and the face
 * is painted last so that the veil does not tint it.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A veiled ghost bride: pale sheet, lilac veil, big dark eyes; breathy, echoing voice.</summary>
internal sealed class Velin : CharacterDesign
{
    public override string Id => "Velin";

    public override Palette Palette { get; } = new(
        new SKColor(0xF1, 0xEC, 0xFF), new SKColor(0xB8, 0xA6, 0xEC), new SKColor(0xFF, 0x7B, 0xAC),
        new SKColor(0x3B, 0x23, 0x6E), new SKColor(0x1B, 0x16, 0x46), new SKColor(0x5A, 0x3C, 0x8E));

    /// <summary>
    /// Reverb, echo and tremolo share one flat list with their arguments, in sequence; each name
    /// must stay directly before its own values.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+f2", 72, 125, ["pitch", "250"])],
        ["reverb", "70", "50", "90", "echo", "0.8", "0.7", "90", "0.35", "tremolo", "4", "35"]);

    public override string[] VoiceLines { get; } =
    [
        "Oooh, did my veil brush your cheek?",
        "Shh, the candles are listening to us.",
        "I float by every night at midnight.",
    ];

    public override string[] CallLines { get; } =
    [
        "Oooh, hello there, sweet visitor.",
        "I drifted all the way down the long hall just to see you.",
        "Do you like my veil? The moths embroidered it for me.",
        "Please, do not be frightened. I only ever say boo very softly.",
        "Come back tomorrow night. I will leave a candle in the window.",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("Who are you?", "I am Velin, the quiet ghost of the east hall."),
        ("Are you scary?", "Only a tiny bit. Boo!"),
        ("Why do you wear a veil?", "It keeps the cobwebs out of my eyes when I float through the attic."),
        ("Do you sleep?", "Ghosts rest in the linen cupboard."),
        ("What do you eat?", "Moonlight soup with a sprinkle of dust."),
        ("Can you walk through walls?", "Yes, but I always knock first. It is only polite, even for a ghost."),
        ("Do you have friends?", "Morrow hums lullabies with me while the whole manor is asleep."),
        ("What is your favourite sound?", "Creaky stairs."),
        ("Can I visit the manor?", "The door is always open after dark. Just follow the floating candles."),
        ("Good night, Velin!", "Sweet dreams. I will keep watch."),
    ];

    /// <summary>
    /// Given in canvas units without the movement in Draw: at bob 0 the eyes, drawn at y 440,
    /// appear at 410 because of the lift of 30.
    /// </summary>
    public override SKRect FaceBox => new(230, 170, 770, 710);

    public override void Draw(SKCanvas c, Pose pose)
    {
        float b = pose.Bob;
        // Drawn before Save, so the shadow stays on the ground while the ghost moves. Its last
        // argument follows the bob: -20 gives 432 and 20 gives 408.
        Ink.GroundShadow(c, 500, 950, 420 - b * 0.6f);
        c.Save();
        c.Translate(0, b - 30);

        // Sheet body: dome head that flows into a wavy hem.
        float wave = MathF.Sin(pose.Time * 3f) * 14f;
        using var sheet = new SKPath();
        sheet.MoveTo(240, 560);
        sheet.CubicTo(220, 240, 360, 140, 500, 140);
        sheet.CubicTo(640, 140, 780, 240, 760, 560);
        // The hem's end points alternate in sign while the control points between them stay put.
        // With wave at 14 the first four lie at y 894, 886, 919 and 891, so one fold drops as the
        // next rises.
        sheet.CubicTo(760, 700, 800, 800, 830, 880 + wave);
        sheet.QuadTo(770, 840, 720, 900 - wave);
        sheet.QuadTo(665, 850, 610, 905 + wave);
        sheet.QuadTo(555, 850, 500, 905 - wave);
        sheet.QuadTo(445, 850, 390, 905 + wave);
        sheet.QuadTo(335, 850, 280, 900 - wave);
        sheet.QuadTo(230, 840, 170, 880 + wave);
        sheet.CubicTo(200, 800, 240, 700, 240, 560);
        sheet.Close();
        // Comes before the sheet so that the body covers its middle and only a halo remains around
        // the edge.
        Ink.Glow(c, 500, 450, 420, Palette.Shade.WithAlpha(90));
        Ink.Shape(c, sheet, Palette.Body, 14, 0.1f);

        // Little waving arms.
        using var armL = new SKPath();
        // The path is left open: Skia fills it as if closed, but a stroke follows only the curves,
        // so no line crosses where the arm joins the body. Only a control point moves with the
        // wave, so the arm bends while its tip stays still.
        armL.MoveTo(255, 600);
        armL.QuadTo(150, 600 + wave, 130, 520);
        armL.QuadTo(200, 540, 262, 540);
        Ink.Shape(c, armL, Palette.Body, 12, 0.1f);
        using var armR = new SKPath();
        armR.MoveTo(745, 600);
        armR.QuadTo(850, 620 - wave, 880, 560);
        armR.QuadTo(810, 555, 740, 545);
        Ink.Shape(c, armR, Palette.Body, 12, 0.1f);

        // The veil: a translucent lilac drape over the crown with a rose.
        using var veil = new SKPath();
        veil.MoveTo(300, 330);
        veil.CubicTo(300, 140, 700, 140, 700, 330);
        veil.CubicTo(760, 460, 780, 600, 820, 700 + wave);
        veil.QuadTo(740, 600, 690, 390);
        veil.QuadTo(500, 300, 310, 390);
        veil.QuadTo(260, 600, 180, 700 - wave);
        veil.CubicTo(220, 600, 240, 460, 300, 330);
        veil.Close();
        using (var vp = Ink.Fill(Palette.Shade.WithAlpha(170)))
        {
            // The shader replaces the paint's colour but is still multiplied by its alpha of 170,
            // so the stops of 200 and 90 come out at about 133 and 60. Bounds includes control
            // points and so begins at y 140, above the visible cloth.
            vp.Shader = Ink.Vertical(veil.Bounds, new SKColor(0x9C, 0x7C, 0xE0, 200), new SKColor(0xC9, 0xB8, 0xFF, 90));
            c.DrawPath(veil, vp);
        }
        using (var vs = Ink.Stroke(Ink.Line.WithAlpha(160), 8))
        {
            c.DrawPath(veil, vs);
        }
        // Rose on the veil.
        for (int i = 0; i < 5; i++)
        {
            // Five petals, 72 degrees apart, overlap around (640, 250); the darker circle drawn
            // after the loop covers the point where they meet.
            float a = i * MathF.PI * 2 / 5;
            Ink.Circle(c, 640 + MathF.Cos(a) * 26, 250 + MathF.Sin(a) * 26, 26, Palette.Accent, 6);
        }
        Ink.Circle(c, 640, 250, 20, Ink.Darker(Palette.Accent, 0.2f), 5);

        // Face: big soulful ghost eyes.
        Ink.Eye(c, 410, 440, 62, 80, Palette.Eye, pose);
        Ink.Eye(c, 590, 440, 62, 80, Palette.Eye, pose);
        Ink.Cheek(c, 360, 530, 40, Palette.Accent);
        Ink.Cheek(c, 640, 530, 40, Palette.Accent);
        Ink.Mouth(c, 500, 560, 90, pose, new SKColor(0x4A, 0x2A, 0x6A));
        c.Restore();
    }
}
