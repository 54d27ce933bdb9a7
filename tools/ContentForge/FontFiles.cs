namespace MurmurManor.ContentForge;

/// <summary>Copies the UI font and its licence into the content tree.</summary>
internal static class FontFiles
{
    public static readonly string[] Files = ["ComicNeue-Bold.otf", "ComicNeue-Regular.otf", "ComicNeue-LICENSE.txt"];

    public static void Copy(ForgeContext ctx)
    {
        foreach (string f in Files)
        {
            File.Copy(Path.Combine(Art.Fonts.Folder, f), ctx.Out("fonts/" + f), true);
        }
        ctx.Log("fonts");
    }
}
