/*
 * Describes a group character with three bodies and a three-layer voice. Draw works out the three
 * positions first, because the string and the lanterns both depend on them, then paints the string
 * and calls Lantern for each position. Lantern draws in its own coordinates around (0, 0) and
 * relies on the canvas transform for place and size. Each call gets a copy of the pose with its
 * own mouth value, so the three share blinking but not speech movement.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A troupe of three floating paper lanterns with glowing faces; a chorus of three voices.</summary>
internal sealed class LanternParade : CharacterDesign
{
    /// <summary>
    /// Indexed by lantern number in Draw, so it needs an entry for each position there. Draw takes
    /// the lantern colours from here and not from Palette, whose first two colours repeat the first
    /// two here; change both together.
    /// </summary>
    private static readonly SKColor[] Shades =
    [
        new(0xFF, 0x9A, 0x3C), new(0x3C, 0xC8, 0xB4), new(0xE8, 0x52, 0x9C),
    ];

    public override string Id => "LanternParade";

    /// <summary>
    /// Gives the name with a space, which Id does not have.
    /// </summary>
    public override string DisplayName => "Lantern Parade";

    public override Palette Palette { get; } = new(
        new SKColor(0xFF, 0x9A, 0x3C), new SKColor(0x3C, 0xC8, 0xB4), new SKColor(0xFF, 0xE0, 0x6A),
        new SKColor(0x5A, 0x20, 0x0A), new SKColor(0x0A, 0x12, 0x2E), new SKColor(0x1E, 0x4A, 0x6A));

    /// <summary>
    /// The layers differ in voice and pitch but share the third number, 150. The first leaves out
    /// the last argument and takes its default, while the others pass 0.04 and 0.08.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [
            new VoiceLayer("en+f1", 80, 150, ["pitch", "300"]),
            new VoiceLayer("en+m2", 45, 150, ["pitch", "-200"], 0.04),
            new VoiceLayer("en+f3", 99, 150, ["pitch", "700"], 0.08),
        ],
        ["chorus", "0.7", "0.9", "55", "0.4", "0.25", "2", "-t", "reverb", "50", "tremolo", "3", "20"]);

    public override string[] VoiceLines { get; } =
    [
        "We are the Lantern Parade! Follow us!",
        "Glow, glow, all in a row!",
        "Three little lights, dancing all night!",
    ];

    public override string[] CallLines { get; } =
    [
        "Hello, hello, hello! We are the Lantern Parade!",
        "We float through the garden every night and light the path for lost moths.",
        "The orange one is shy, the green one is silly, and the pink one sings.",
        "Tonight we are practising a brand new glowing dance.",
        "Goodbye! Follow the lights home!",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("How many of you are there?", "Three! Always three!"),
        ("What are your names?", "Amber, Jade and Rosie. We float everywhere together, like a song."),
        ("Why do you glow?", "A happy candle inside each of us."),
        ("Where are you going?", "On parade! Round the garden, over the pond and back again by dawn."),
        ("Do you ever go out?", "Only when the wind sneezes."),
        ("Can I join the parade?", "Yes! Bring a lantern and hum along, we always love a fourth voice."),
        ("Are you afraid of rain?", "A little. We hide under the porch."),
        ("What is your favourite song?", "The glowing waltz! Glow, glow, all in a row!"),
        ("Good night, lanterns!", "Good night! Glow, glow!"),
    ];

    /// <summary>
    /// A 760 by 760 square fitted to the outer bodies: at scale 0.92 they are 138 wide on each
    /// side, reaching x 122 and 878.
    /// </summary>
    public override SKRect FaceBox => new(120, 100, 880, 860);

    public override void Draw(SKCanvas c, Pose pose)
    {
        // String they hang from, sagging between them.
        float t = pose.Time;
        // The phases 0, 2 and 4 are roughly a third of a turn apart, so the lanterns rise and fall
        // one after another by up to 18. Bob is added here instead of through the canvas, which
        // leaves the shadow and the string's outer ends still.
        var pos = new[]
        {
            new SKPoint(260, 520 + MathF.Sin(t * 2.1f) * 18 + pose.Bob),
            new SKPoint(500, 380 + MathF.Sin(t * 2.1f + 2f) * 18 + pose.Bob),
            new SKPoint(740, 540 + MathF.Sin(t * 2.1f + 4f) * 18 + pose.Bob),
        };
        Ink.GroundShadow(c, 500, 945, 620);
        using (var str = Ink.Stroke(Ink.Line, 6))
        using (var path = new SKPath())
        {
            // Each curve ends above a lantern's current position, so the string follows the
            // movement while its ends stay at (60, 150) and (940, 150).
            path.MoveTo(60, 150);
            path.QuadTo(160, 300, pos[0].X, pos[0].Y - 190);
            path.QuadTo(380, 260, pos[1].X, pos[1].Y - 180);
            path.QuadTo(620, 260, pos[2].X, pos[2].Y - 190);
            path.QuadTo(860, 300, 940, 150);
            c.DrawPath(path, str);
        }
        for (int i = 0; i < 3; i++)
        {
            // Each lantern talks on its own beat so the chorus looks like three voices.
            float m = pose.Mouth <= 0 ? 0 : Math.Clamp(pose.Mouth * (0.7f + 0.3f * MathF.Sin(t * 11f + i * 2.1f)), 0f, 1f);
            // The middle lantern is the larger one. The with expression copies the pose, so the
            // next lantern starts again from the unchanged Mouth.
            Lantern(c, pos[i], i == 1 ? 1.12f : 0.92f, Shades[i], pose with { Mouth = m });
        }
    }

    private static void Lantern(SKCanvas c, SKPoint at, float scale, SKColor color, Pose pose)
    {
        c.Save();
        // Translate must come before Scale: the position is in canvas units and would itself be
        // scaled if the order were swapped.
        c.Translate(at.X, at.Y);
        c.Scale(scale);
        Ink.Glow(c, 0, 0, 260, color.WithAlpha(110));
        using (var cord = Ink.Stroke(Ink.Line, 6))
        {
            c.DrawLine(0, -185, 0, -150, cord);
        }
        // Ribbed paper body.
        var body = new SKRect(-150, -150, 150, 160);
        using var shape = new SKPath();
        shape.AddOval(body);
        using (var fill = Ink.Fill(color))
        {
            // The lighter colour sits at the centre, so the paper looks lit from within and
            // reaches its plain colour towards the edge.
            fill.Shader = Ink.Radial(new SKPoint(0, 10), 170, Ink.Lighter(color, 0.65f), color);
            c.DrawPath(shape, fill);
        }
        c.Save();
        // Ribs are full-width ovals that would stick out of the rounded body; the clip trims them
        // to its outline.
        c.ClipPath(shape, antialias: true);
        using (var rib = Ink.Stroke(Ink.Darker(color, 0.3f).WithAlpha(160), 6))
        {
            for (int k = -2; k <= 2; k++)
            {
                // Flat ovals 8 high, centred 62 apart at y -150, -88, -26, 36 and 98.
                c.DrawOval(new SKRect(-150 + Math.Abs(k) * 0, -150 + (k + 2) * 62 - 4, 150, -150 + (k + 2) * 62 + 4), rib);
            }
            for (int k = 1; k < 3; k++)
            {
                // Nested ovals of half-width 50 and 100 read as vertical ribs and make the paper
                // look round.
                c.DrawOval(new SKRect(-150 * k / 3f, -150, 150 * k / 3f, 160), rib);
            }
        }
        c.Restore();
        // Stroked after the clip is lifted, because the clip would cut away the outer half of the
        // line.
        using (var s = Ink.Stroke(Ink.Line, 12))
        {
            c.DrawPath(shape, s);
        }
        // Caps and tassel.
        using var top = new SKPath();
        // Each cap overlaps the body: this one ends at -135 and the body starts at -150, and the
        // lower one starts at 145 where the body ends at 160.
        top.AddRoundRect(new SKRoundRect(new SKRect(-70, -175, 70, -135), 10, 10));
        Ink.Shape(c, top, new SKColor(0x3A, 0x2A, 0x4A), 8);
        using var bottom = new SKPath();
        bottom.AddRoundRect(new SKRoundRect(new SKRect(-60, 145, 60, 180), 10, 10));
        Ink.Shape(c, bottom, new SKColor(0x3A, 0x2A, 0x4A), 8);
        using (var tassel = Ink.Stroke(new SKColor(0xFF, 0xD0, 0x4A), 8))
        {
            for (int k = -2; k <= 2; k++)
            {
                // The threads share one start and fan out to x -20 to 20.
                c.DrawLine(0, 180, k * 10, 250, tassel);
            }
        }
        // Glowing face.
        Ink.Eye(c, -55, -20, 32, 36, new SKColor(0x5A, 0x20, 0x0A), pose);
        Ink.Eye(c, 55, -20, 32, 36, new SKColor(0x5A, 0x20, 0x0A), pose);
        Ink.Cheek(c, -90, 40, 28, new SKColor(0xFF, 0x50, 0x50));
        Ink.Cheek(c, 90, 40, 28, new SKColor(0xFF, 0x50, 0x50));
        Ink.Mouth(c, 0, 55, 70, pose, new SKColor(0x6A, 0x22, 0x0A));
        c.Restore();
    }
}
