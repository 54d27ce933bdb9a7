/*
 * Renders three pictures for each member of Troupe.All in parallel, at paths built from the
 * character's folder name, and logs once all are done. Folder names must differ, or two workers
 * would write the same file.
 */
using MurmurManor.ContentForge.Cast;

namespace MurmurManor.ContentForge.Art;

/// <summary>Writes icon, answer card and collection thumbnail for every character.</summary>
internal static class CharacterPictures
{
    public static string IconPath(CharacterDesign ch) => $"characters/{ch.Folder}/icon.png";

    public static string CardPath(CharacterDesign ch) => $"characters/{ch.Folder}/card.png";

    public static string ThumbPath(CharacterDesign ch) => $"characters/{ch.Folder}/thumb.png";

    public static void Write(ForgeContext ctx)
    {
        Parallel.ForEach(Troupe.All, ch =>
        {
            // The position in the cast, not the order of work, feeds the thumbnail seed, so
            // threading cannot change the picture: seed 7 and index 3 give 703.
            int i = Troupe.All.ToList().IndexOf(ch);
            ImageIo.Render(ctx.Out(IconPath(ch)), 256, 256, c => Portraits.Icon(c, ch, 256));
            ImageIo.Render(ctx.Out(CardPath(ch)), 400, 400, c => Portraits.Card(c, ch, 400));
            ImageIo.Render(ctx.Out(ThumbPath(ch)), 360, 480, c => Portraits.Thumbnail(c, ch, 360, 480, ctx.Seed * 100 + i));
        });
        ctx.Log("characters: icons, cards, thumbnails");
    }
}
