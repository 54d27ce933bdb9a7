/*
 * Supplies a character's colours, voice recipe and dialogue, and paints it for a given Pose. Draw
 * is a pure function of that pose and the palette: Time drives the lamp beam, Bob shifts the whole
 * figure, and the face helpers receive the pose to animate eye, brow and mouth. The beam is
 * painted first and the helmet and lamp last, so the beam seems to come out of a lamp that hides
 * its starting point. Most shapes are laid out symmetrically around x 500.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A one-eyed mole miner in a lamp helmet, with big digging claws; muffled, tunnel-echo voice.</summary>
internal sealed class Delve : CharacterDesign
{
    public override string Id => "Delve";

    public override Palette Palette { get; } = new(
        new SKColor(0x8C, 0x5E, 0x3E), new SKColor(0xF4, 0xC4, 0x30), new SKColor(0xFF, 0x8C, 0xA8),
        new SKColor(0x2E, 0x9A, 0x4A), new SKColor(0x1E, 0x14, 0x0E), new SKColor(0x5A, 0x42, 0x2A));

    /// <summary>
    /// Arguments follow the effect they belong to, so "echo" owns the four numbers up to "reverb".
    /// Inserting an effect between them would split its argument list.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+m6", 42, 145, ["pitch", "-100"])],
        ["bandpass", "1100", "0.9q", "echo", "0.8", "0.85", "140", "0.45", "reverb", "40", "gain", "4"]);

    public override string[] VoiceLines { get; } =
    [
        "Dig, dig, dig! Found a shiny pebble!",
        "Mind your head, it is dark down here.",
        "My lamp is on, my eye is open.",
    ];

    public override string[] CallLines { get; } =
    [
        "Hello up there! It is Delve, calling from the tunnels.",
        "I dug a new passage under the rose garden today.",
        "Look, I found a crystal as big as my eye. And that is a big eye.",
        "If you hear tapping under your floor, that is just me saying hi.",
        "Back to digging now. Keep your lamp lit!",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("Why do you have one eye?", "One big eye sees twice as far in the dark tunnels."),
        ("What do you dig for?", "Crystals, lost keys and the occasional potato."),
        ("Is it dark underground?", "Very. Good thing I have my lamp."),
        ("Where do your tunnels go?", "Under the whole manor, the garden, the pond and even the old chapel."),
        ("Do you like the sun?", "Too bright! I like lamplight."),
        ("What is your best find?", "A golden spoon. I use it for soup."),
        ("Do you have a map?", "I keep every tunnel in my head, and a few spares scribbled on my helmet."),
        ("Are you friends with Sorrel?", "Yes, I dig her wells and she brews me mushroom cocoa when it is cold."),
        ("Bye, Delve!", "Dig you later!"),
    ];

    /// <summary>
    /// A 680 by 680 square that takes in helmet, eye, nose and mouth. It is fixed, so bobbing moves
    /// the face slightly inside it.
    /// </summary>
    public override SKRect FaceBox => new(160, 100, 840, 780);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        c.Save();
        // Applied before anything is painted, so beam, body and shadow share one offset; the
        // Restore at the end removes it.
        c.Translate(0, pose.Bob);
        Ink.GroundShadow(c, 500, 945, 560);

        // Lamp beam sweeping gently.
        float sweep = MathF.Sin(pose.Time * 1.2f) * 40f;
        using (var beam = Ink.Fill(new SKColor(0xFF, 0xF0, 0xA0, 70)))
        using (var beamPath = new SKPath())
        {
            // The tip stays at the lamp while both far corners shift by sweep, between -40 and 40,
            // so the beam swings without changing width. One swing takes 2π / 1.2, about 5.24
            // units of Time.
            beamPath.MoveTo(500, 190);
            beamPath.LineTo(250 + sweep, -40);
            beamPath.LineTo(750 + sweep, -40);
            beamPath.Close();
            // With a shader set, the colour comes from the gradient and the paint's alpha only
            // scales it. The gradient runs straight up from the lamp and fades to nothing at y
            // -40, whatever the sweep, so the beam has no hard far edge.
            beam.Shader = SKShader.CreateLinearGradient(new SKPoint(500, 190), new SKPoint(500, -40),
                [new SKColor(0xFF, 0xF0, 0xA0, 130), new SKColor(0xFF, 0xF0, 0xA0, 0)], SKShaderTileMode.Clamp);
            c.DrawPath(beamPath, beam);
        }

        // Pear-shaped furry body with overalls.
        using var body = new SKPath();
        body.MoveTo(500, 260);
        body.CubicTo(720, 260, 800, 600, 760, 940);
        body.LineTo(240, 940);
        body.CubicTo(200, 600, 280, 260, 500, 260);
        body.Close();
        Ink.Shape(c, body, p.Body, 14, 0.2f);
        using var overalls = new SKPath();
        overalls.MoveTo(290, 740);
        overalls.LineTo(710, 740);
        overalls.LineTo(745, 940);
        overalls.LineTo(255, 940);
        overalls.Close();
        Ink.Shape(c, overalls, new SKColor(0x3E, 0x6E, 0xB0), 12);
        // The straps overlap the top edge of the overalls by 5, and the buttons drawn next cover
        // their lower ends.
        using (var strap = Ink.Stroke(new SKColor(0x3E, 0x6E, 0xB0), 30))
        {
            c.DrawLine(360, 745, 340, 640, strap);
            c.DrawLine(640, 745, 660, 640, strap);
        }
        Ink.Circle(c, 360, 745, 14, p.Shade, 6);
        Ink.Circle(c, 640, 745, 14, p.Shade, 6);

        // Big pink digging claws.
        foreach (int side in new[] { -1, 1 })
        {
            // side mirrors the paw: -1 puts it at x 200 and 1 at x 800.
            float cx = 500 + side * 300, cy = 700;
            Ink.Oval(c, new SKRect(cx - 90, cy - 70, cx + 90, cy + 70), p.Accent, 12);
            for (int i = 0; i < 3; i++)
            {
                using var claw = new SKPath();
                // Spaces the claws 55 apart around the paw's centre. On the right paw the first
                // has bx 745, a base from 725 to 765 and its tip at (755, 825); side * 10 leans
                // the tips outward on both paws.
                float bx = cx - 55 + i * 55;
                claw.MoveTo(bx - 20, cy + 50);
                claw.LineTo(bx + 20, cy + 50);
                claw.LineTo(bx + side * 10, cy + 125);
                claw.Close();
                Ink.Shape(c, claw, new SKColor(0xF4, 0xEE, 0xE0), 8);
            }
        }

        // One big central eye.
        Ink.Eye(c, 500, 440, 100, 95, p.Eye, pose);
        Ink.Brow(c, 500, 325, 150, 0, pose, 14);
        // Star-shaped pink nose.
        using var nose = new SKPath();
        // Twelve corners 30 degrees apart alternate between radius 48 and 30, which makes six
        // points. The first lands at (548, 580) and the second near (526, 595). The corner count
        // must stay even, or two equal radii would meet where the path closes.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            float r = i % 2 == 0 ? 48 : 30;
            var pt = new SKPoint(500 + MathF.Cos(a) * r, 580 + MathF.Sin(a) * r);
            if (i == 0)
            {
                nose.MoveTo(pt);
            }
            else
            {
                nose.LineTo(pt);
            }
        }
        nose.Close();
        Ink.Shape(c, nose, p.Accent, 8);
        Ink.Mouth(c, 500, 650, 90, pose, new SKColor(0x3A, 0x16, 0x10));

        // Miner helmet with a glowing lamp.
        using var helmet = new SKPath();
        helmet.MoveTo(290, 320);
        helmet.CubicTo(300, 120, 700, 120, 710, 320);
        helmet.Close();
        Ink.Shape(c, helmet, p.Shade, 14);
        // Straddles the dome's flat lower edge at y 320 and hides it.
        using var brim = new SKPath();
        brim.AddRoundRect(new SKRoundRect(new SKRect(250, 300, 750, 345), 22, 22));
        Ink.Shape(c, brim, Ink.Darker(p.Shade, 0.1f), 12);
        // The glow goes on before the bulb, so the bulb stays crisp on top of it.
        Ink.Glow(c, 500, 200, 110, new SKColor(0xFF, 0xF0, 0xA0, 180));
        Ink.Circle(c, 500, 205, 46, new SKColor(0xFF, 0xFA, 0xDA), 12);
        c.Restore();
    }
}
