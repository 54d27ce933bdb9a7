/*
 * Loads the real content folder, so any rule the loader finds broken there throws and fails the
 * test.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Game.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void TheShippedCataloguesKeepEveryRuleTheGameReliesOn()
    {
        var root = ContentPaths.FindRoot();
        var catalogues = new CatalogueLoader(root).LoadCatalogues();
        Assert.Equal(24, catalogues.Guess.DataList.Count);
        Assert.Equal(16, catalogues.GuessIllusion.DataList.Count);
        Assert.Equal(10, catalogues.Characters.GetCount());
        var audio = new CatalogueLoader(root).LoadAudioTable(Enum.GetNames<AudioType>());
        // Distinct lets a type have several pairs, but each AudioType needs at least one.
        Assert.Equal(Enum.GetNames<AudioType>().OrderBy(n => n), audio.audioDataSet.Select(p => p.audioType).Distinct().OrderBy(n => n));
    }
}
