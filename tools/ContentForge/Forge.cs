/*
 * Runs every generator in sequence against one shared ForgeContext and removes the scratch folder
 * afterwards. A single ContentPlan feeds the pictures, clips and catalogues, so their names and
 * indexes agree.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Cast;

namespace MurmurManor.ContentForge;

/// <summary>Writes the whole content tree for one seed.</summary>
internal static class Forge
{
    public static void Run(int seed, string outDir, Action<string> log)
    {
        Directory.CreateDirectory(outDir);
        // The full path is fixed here, so a later change of working directory cannot redirect
        // output.
        var ctx = new ForgeContext(seed, Path.GetFullPath(outDir), log);
        try
        {
            var plan = Plan.ContentPlan.Build(seed, Troupe.All);
            CharacterPictures.Write(ctx);
            Scenes.IllusionPictures.Write(ctx, plan);
            Video.ClipJobs.Write(ctx, plan);
            Audio.SoundEffects.Write(ctx);
            Audio.MusicLoop.Write(ctx, "audio/bg_music.ogg");
            Data.Catalogues.Write(ctx, plan);
            Scenes.UiPieces.Write(ctx);
            Scenes.AppArt.Write(ctx);
            Ads.AdCreatives.Write(ctx);
            FontFiles.Copy(ctx);
            PreviewSheet.Write(ctx);
        }
        finally
        {
            // The context only names this folder without creating it, so it may not exist. Cleanup
            // also runs when a generator throws.
            if (Directory.Exists(ctx.WorkDir))
            {
                Directory.Delete(ctx.WorkDir, true);
            }
        }
    }
}
