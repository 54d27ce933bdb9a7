/*
 * Checks how DataManager finds a saver or an asset by type: the lookup goes by the exact class, so
 * a subclass neither answers for its base nor hides it. Each test starts a manager over hand-made
 * lists in a DataWorld, then reads both the result and the logged errors, because a plain miss
 * logs nothing while a dead slot ahead of the match logs one line.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Game.Tests.Data;

public class DataLookupTests
{
    public class DataUserVariant : DataUser
    {
    }

    public class GuessAssetVariant : GuessAsset
    {
    }

    [Fact]
    public void GetDataMatchesTheExactClassOnly()
    {
        using var run = new DataWorld();
        var variant = DataWorld.Saver<DataUserVariant>();
        var user = DataWorld.Saver<DataUser>();
        var manager = run.StartData(variant, user);

        // The variant is listed first, so a lookup that accepted subclasses would return it here.
        Assert.Same(user, manager.GetData<DataUser>());
        Assert.Same(variant, manager.GetData<DataUserVariant>());
        Assert.Null(manager.GetData<DataIllusionUser>());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void GetAssetMatchesTheExactClassOnly()
    {
        using var run = new DataWorld();
        var variant = new GuessAssetVariant();
        var guess = new GuessAsset();
        var manager = run.StartData(Array.Empty<GameData>(), new List<GameAsset> { variant, guess });

        Assert.Same(guess, manager.GetAsset<GuessAsset>());
        Assert.Null(manager.GetAsset<ScaryCharacterAsset>());
        // With only the subclass left in the list, asking for the base finds nothing.
        manager.assetsList = new List<GameAsset> { variant };
        Assert.Null(manager.GetAsset<GuessAsset>());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void AnEmptySlotBeforeTheMatchFailsTheLookupWithOneLine()
    {
        using var run = new DataWorld();
        var gone = DataWorld.Saver<DataIllusionUser>();
        var user = DataWorld.Saver<DataUser>();
        var manager = run.StartData(new GameData[] { gone, user }, new List<GameAsset> { null!, new GuessAsset() });
        // Destroyed only after the manager has listed it, so the dead slot stays ahead of the
        // match; the null entry does the same for the assets.
        SceneObject.DestroyImmediate(gone.SceneObject);

        Assert.Null(manager.GetData<DataUser>());
        Assert.Null(manager.GetAsset<GuessAsset>());
        Assert.Equal(new[] { "Missing GameData: DataUser", "Missing ScriptableObject: GuessAsset" }, run.Errors);
    }
}
