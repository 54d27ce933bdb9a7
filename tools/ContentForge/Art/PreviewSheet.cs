using MurmurManor.ContentForge.Cast;
using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>A contact sheet for a quick look: cards, icons (also side by side at 96 px), thumbnails and illusion pictures.</summary>
internal static class PreviewSheet
{
    public static void Write(ForgeContext ctx)
    {
        const int w = 2000, h = 1380;
        ImageIo.Render(ctx.Out("preview.png"), w, h, c =>
        {
            c.Clear(new SKColor(0x24, 0x1A, 0x36));
            Fonts.Centered(c, "Murmur Manor: the cast", w / 2f, 70, 56, SKColors.White);
            var all = Troupe.All;
            for (int i = 0; i < all.Count; i++)
            {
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
                using var icon = SKImage.FromEncodedData(ctx.Out(CharacterPictures.IconPath(all[i])));
                c.DrawImage(icon, new SKRect(40 + i * 100, 1000, 136 + i * 100, 1096), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            for (int i = 0; i < all.Count; i++)
            {
                using var thumb = SKImage.FromEncodedData(ctx.Out(CharacterPictures.ThumbPath(all[i])));
                c.DrawImage(thumb, new SKRect(40 + i * 152, 1130, 190 + i * 152, 1330), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            // One picture of each way of hiding (they cycle with the entry index).
            for (int k = 0; k < 3; k++)
            {
                string illusion = ctx.Out($"illusion/illusion_{k:00}.jpg");
                if (File.Exists(illusion))
                {
                    using var img = SKImage.FromEncodedData(illusion);
                    c.DrawImage(img, new SKRect(1600, 110 + k * 410, 1960, 470 + k * 410), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                }
            }
        });
        ctx.Log("preview sheet");
    }
}
