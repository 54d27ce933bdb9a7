/*
 * Composes one image from pictures already written to the output folder, so it has to run after
 * the steps that produce them. Write hands a drawing callback to ImageIo.Render, and the callback
 * reads the card and icon files back from disk instead of drawing the characters anew. The grid
 * comes first, then a strip of icons, then one illusion picture if its file exists.
 */
using MurmurManor.ContentForge.Cast;
using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>A contact sheet of the cast for a quick look: full figures, icons at 96 px and one illusion picture.</summary>
internal static class PreviewSheet
{
    public static void Write(ForgeContext ctx)
    {
        const int w = 2000, h = 1500;
        ImageIo.Render(ctx.Out("preview.png"), w, h, c =>
        {
            c.Clear(new SKColor(0x24, 0x1A, 0x36));
            Fonts.Centered(c, "Murmur Manor: the cast", w / 2f, 70, 56, SKColors.White);
            var all = Troupe.All;
            for (int i = 0; i < all.Count; i++)
            {
                // Five columns: index 7 is column 2, row 1, giving x = 640 and y = 530. The strip
                // at y = 1000 leaves height for two rows, since a third would start at 950.
                float x = 40 + (i % 5) * 300, y = 110 + (i / 5) * 420;
                using (var card = SKImage.FromEncodedData(ctx.Out(CharacterPictures.CardPath(all[i]))))
                {
                    c.DrawImage(card, new SKRect(x, y, x + 280, y + 280));
                }
                using (var icon = SKImage.FromEncodedData(ctx.Out(CharacterPictures.IconPath(all[i]))))
                {
                    c.DrawImage(icon, new SKRect(x + 92, y + 290, x + 188, y + 386), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                }
                Fonts.Centered(c, all[i].DisplayName, x + 140, y + 410, 28, SKColors.White);
            }
            for (int i = 0; i < all.Count; i++)
            {
                // Icons 96 px wide at a step of 100 px leave gaps of 4 px.
                using var icon = SKImage.FromEncodedData(ctx.Out(CharacterPictures.IconPath(all[i])));
                c.DrawImage(icon, new SKRect(40 + i * 100, 1000, 136 + i * 100, 1096), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            string illusion = ctx.Out("illusion/illusion_00.jpg");
            if (File.Exists(illusion))
            {
                using var img = SKImage.FromEncodedData(illusion);
                // The left edge at 1560 clears the fifth grid column, which ends at 1520.
                c.DrawImage(img, new SKRect(1560, 110, 1960, 510));
                Fonts.Centered(c, "illusion 1", 1760, 545, 28, SKColors.White);
            }
        });
        ctx.Log("preview sheet");
    }
}
