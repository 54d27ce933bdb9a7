/*
 * Puts an empty string or an integer under the keys of three savers, starts them together and
 * checks that they fall back to new records, with three errors logged. DataLevel and DataCurrency
 * have stored their new record by the end of the start, while DataUser leaves its key absent.
 */
using MurmurManor.Engine.Storage;

namespace MurmurManor.Game.Tests.Data;

/// <summary>A key that is present but holds no text is no record: the saver must start its new one, not a blank one.</summary>
public class EmptyStoredValueTests
{
    /// <summary>
    /// Both rows make the key present, so a saver that asked only whether the key exists would take
    /// them for records.
    /// </summary>
    public static TheoryData<string, Action<Preferences, string>> Stored => new()
    {
        { "empty text", (p, key) => p.SetString(key, "") },
        { "a number", (p, key) => p.SetInt(key, 5) },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void EachSaverStartsItsNewRecord(string how, Action<Preferences, string> store)
    {
        using var run = new DataWorld();
        // Must come before StartData, since the savers load during that call.
        foreach (var key in new[] { "DataUser", "DataLevel", "DataCurrency" }) store(run.World.Prefs, key);
        var user = DataWorld.Saver<DataUser>();
        var level = DataWorld.Saver<DataLevel>();
        var currency = DataWorld.Saver<DataCurrency>();
        run.StartData(user, level, currency);

        Assert.True(user.dataSave.startTimeString.Length > 0, how);
        Assert.Equal(1, level.GetCurrentLevel());
        Assert.Equal("{\"currentLevel\":1,\"highestLevel\":0,\"dataList\":[]}", run.StoredJson("DataLevel"));
        Assert.Equal("{\"dataList\":[0]}", run.StoredJson("DataCurrency"));
        Assert.False(run.World.Prefs.HasKey("DataUser"));
        Assert.Equal(3, run.Errors.Count(e => e.Contains("could not be read")));
    }
}
