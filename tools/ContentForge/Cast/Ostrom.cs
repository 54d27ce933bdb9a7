/*
 * Describes one stitched character as data and as a picture: speech text and voice settings sit in
 * properties built once per instance, while Draw paints the figure anew from the pose on each
 * call. Draw works back to front in fixed canvas units, with y growing downwards, so a later shape
 * hides what it overlaps. Most shapes go through the Ink helpers, and the pose alone changes the
 * picture between calls. Draw stores nothing, so its calls do not depend on one another.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using SkiaSharp;

namespace MurmurManor.ContentForge.Cast;

/// <summary>A gentle stitched giant with a square head, bolts and a patched jacket; slow, booming voice.</summary>
internal sealed class Ostrom : CharacterDesign
{
    public override string Id => "Ostrom";

    /// <summary>
    /// Draw reads the skin, jacket, bolt and eye colours from here; the patch, hair and mouth
    /// colours are literals in Draw, so a palette change does not reach them.
    /// </summary>
    public override Palette Palette { get; } = new(
        new SKColor(0x8E, 0xC2, 0xAE), new SKColor(0x6A, 0x48, 0x2E), new SKColor(0xC8, 0xCC, 0xD4),
        new SKColor(0x2A, 0x4A, 0x8A), new SKColor(0x14, 0x1E, 0x24), new SKColor(0x3E, 0x56, 0x5A));

    /// <summary>
    /// The second list is flat: an effect name is followed by its own arguments as separate
    /// strings, so adding or dropping one token shifts the meaning of those after it.
    /// </summary>
    public override VoiceSpec Voice { get; } = new(
        [new VoiceLayer("en+m3", 8, 100, ["pitch", "-600"])],
        ["bass", "+8", "lowpass", "2600", "reverb", "60", "60", "100"]);

    public override string[] VoiceLines { get; } =
    [
        "Ostrom is big. Ostrom is gentle.",
        "Hello, tiny friend. Do not be afraid.",
        "I fixed my sleeve with a new stitch.",
    ];

    public override string[] CallLines { get; } =
    [
        "Hello, little friend. It is Ostrom.",
        "I am picking flowers in the garden. Very carefully, so I do not squish them.",
        "My bolts tickle when there is thunder.",
        "Today I learned to knit. I made a scarf as long as the hallway.",
        "Ostrom says goodbye now. Big hug.",
    ];

    public override (string Question, string Answer)[] Chat { get; } =
    [
        ("Who are you?", "Ostrom. Big, stitched, and friendly."),
        ("Why do you have stitches?", "I am sewn from the kindest patches in the manor, all stitched together with care."),
        ("What are your bolts for?", "They hold my head on. And they catch the radio on Sundays."),
        ("Are you strong?", "Very strong. But I am gentle."),
        ("What do you like?", "Flowers, kittens and warm soup."),
        ("Do you get scared?", "Only of thunder. When it is loud, Pip holds my little finger."),
        ("How tall are you?", "I bump my head on every doorway in the manor, even the big ones."),
        ("Can you knit?", "Yes! I made a scarf for everyone."),
        ("Bye, Ostrom!", "Bye bye. Big hug."),
    ];

    public override SKRect FaceBox => new(160, 80, 840, 760);

    public override void Draw(SKCanvas c, Pose pose)
    {
        var p = Palette;
        // Save pairs with the Restore at the end, so the bob offset does not leak into what the
        // caller draws next. The shadow comes after the Translate and therefore moves with the
        // body.
        c.Save();
        c.Translate(0, pose.Bob);
        Ink.GroundShadow(c, 500, 945, 640);

        // Broad shoulders in a patched jacket.
        using var jacket = new SKPath();
        jacket.MoveTo(180, 945);
        jacket.CubicTo(160, 780, 200, 700, 330, 680);
        jacket.LineTo(670, 680);
        jacket.CubicTo(800, 700, 840, 780, 820, 945);
        jacket.Close();
        Ink.Shape(c, jacket, p.Shade, 14);
        using var patch = new SKPath();
        patch.AddRect(new SKRect(250, 780, 340, 860));
        Ink.Shape(c, patch, new SKColor(0xC8, 0x6A, 0x3A), 8);
        using (var stitch = Ink.Dashed(Ink.Line, 5, 12, 10))
        {
            c.DrawRect(262, 792, 66, 56, stitch);
        }
        using var neck = new SKPath();
        // Overlaps the jacket top (680) by 20 and the head's lower edge (650) by 30, so no gap
        // shows; the head is painted later and covers the upper join.
        neck.AddRect(new SKRect(400, 620, 600, 700));
        Ink.Shape(c, neck, Ink.Darker(p.Body, 0.1f), 12);
        // Neck bolts.
        foreach (int side in new[] { -1, 1 })
        {
            using var bolt = new SKPath();
            // Each bolt starts at a neck edge and runs 70 outwards: side -1 gives x 330 to 400,
            // side 1 gives 600 to 670.
            bolt.AddRoundRect(new SKRoundRect(new SKRect(500 + side * 100 - (side > 0 ? 0 : 70), 630, 500 + side * 100 + (side > 0 ? 70 : 0), 670), 8, 8));
            Ink.Shape(c, bolt, p.Accent, 10);
        }

        // Big square head.
        using var head = new SKPath();
        head.AddRoundRect(new SKRoundRect(new SKRect(230, 180, 770, 650), 60, 60));
        Ink.Shape(c, head, p.Body, 14, 0.2f);
        // Flat-top hair with a fringe.
        using var hair = new SKPath();
        // The hair is 5 wider than the head on both sides and starts 20 above it, which hides the
        // head's rounded upper corners and makes the top look flat.
        hair.MoveTo(225, 300);
        hair.LineTo(225, 160);
        hair.LineTo(775, 160);
        hair.LineTo(775, 300);
        hair.LineTo(720, 260);
        hair.LineTo(660, 300);
        hair.LineTo(600, 255);
        hair.LineTo(530, 300);
        hair.LineTo(460, 255);
        hair.LineTo(390, 300);
        hair.LineTo(320, 255);
        hair.Close();
        Ink.Shape(c, hair, new SKColor(0x22, 0x20, 0x2A), 14, 0.3f);
        // Forehead stitches.
        using (var scar = Ink.Stroke(Ink.Line, 8))
        {
            c.DrawLine(300, 340, 520, 330, scar);
            for (int i = 0; i < 6; i++)
            {
                // The ticks start at 315, 355 and so on up to 515, so the last one ends at 519,
                // just inside the scar line's end at 520.
                float x = 315 + i * 40;
                c.DrawLine(x, 318, x + 4, 352, scar);
            }
            c.DrawLine(650, 520, 720, 600, scar);
            c.DrawLine(665, 560, 700, 545, scar);
            c.DrawLine(690, 590, 720, 570, scar);
        }
        // Heavy brow and mismatched eyes.
        using (var brow = Ink.Stroke(Ink.Line, 22))
        {
            // Subtracting moves the brows up, because y grows downwards: surprise takes their
            // outer ends from 390 to 360.
            float lift = pose.Surprised ? 30 : 0;
            c.DrawLine(320, 390 - lift, 460, 400 - lift, brow);
            c.DrawLine(540, 400 - lift, 680, 390 - lift, brow);
        }
        Ink.Eye(c, 395, 450, 44, 40, p.Eye, pose);
        Ink.Eye(c, 610, 450, 34, 32, p.Eye, pose);
        using (var nose = Ink.Stroke(Ink.Line, 10))
        {
            c.DrawLine(500, 450, 480, 520, nose);
            c.DrawLine(480, 520, 515, 525, nose);
        }
        Ink.Mouth(c, 500, 575, 170, pose, new SKColor(0x2A, 0x12, 0x14));
        c.Restore();
    }
}
