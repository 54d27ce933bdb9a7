/*
 * Calls the public methods of the user, illusion, currency and level savers and checks what each
 * leaves in memory and in storage. Every test starts its savers in a new DataWorld, then compares
 * live values with the stored JSON, as text or through LoadStored. The savers differ in when they
 * store: user and illusion changes and PassLevel save at once, while currency credits and debits
 * wait for a pause or quit.
 */
namespace MurmurManor.Game.Tests.Data;

public class SaverOperationTests
{
    /// <summary>
    /// Pairs a setter with a check on the stored record. Each new value differs from the default,
    /// such as false for a sound switch that starts on, so a record with only defaults cannot pass.
    /// </summary>
    public static TheoryData<string, Action<DataUser>, Func<DataSaveUser, bool>> UserSetters => new()
    {
        { "SetSound", u => u.SetSound(false), r => !r.isSoundOn },
        { "SetMusic", u => u.SetMusic(false), r => !r.isMusicOn },
        { "SetVibration", u => u.SetVibration(false), r => !r.isVibrationOn },
        { "SetNoti", u => u.SetNoti(false), r => !r.isNotiOn },
        { "SetNoAd", u => u.SetNoAd(true), r => r.isNoAd },
        { "UnlockGuessEmoji", u => u.UnlockGuessEmoji(), r => r.isGuessEmojiUnlock },
        { "SetCurrentIndexGuess", u => u.SetCurrentIndexGuess(9), r => r.CurrentGuessIndex == 9 },
        { "AddQuestionHadUsed", u => u.AddQuestionHadUsed(1), r => r.questionHasUsed.SequenceEqual(new[] { 1 }) },
        { "CharacterCallUnlock", u => u.CharacterCallUnlock(2), r => r.characterCallUnlockList.SequenceEqual(new[] { 2 }) },
        { "UnlockVideo", u => u.UnlockVideo(6), r => r.videoIdUnlockList.SequenceEqual(new[] { 6 }) },
    };

    [Theory]
    [MemberData(nameof(UserSetters))]
    public void EveryUserSetterStoresTheRecordAtOnce(string name, Action<DataUser> change, Func<DataSaveUser, bool> stored)
    {
        using var run = new DataWorld();
        var user = DataWorld.Saver<DataUser>();
        run.StartData(user);

        change(user);

        // Starting does not store DataUser, so a setter that fails to save leaves no key. The null
        // then fails the assertion with the setter's name instead of an error from decoding.
        var record = run.World.Prefs.HasKey("DataUser") ? LoadStored<DataSaveUser>(run, "DataUser") : null;
        Assert.True(record != null && stored(record), name);
    }

    [Fact]
    public void PassedQuestionsKeepDuplicatesUntilReset()
    {
        using var run = new DataWorld();
        var user = DataWorld.Saver<DataUser>();
        run.StartData(user);

        // Used questions form a plain list with no check for repeats, so adding 3 twice stores
        // [3,3].
        user.AddQuestionHadUsed(3);
        user.AddQuestionHadUsed(3);
        Assert.True(user.IsQuestionHadUsed(3));
        Assert.False(user.IsQuestionHadUsed(4));
        Assert.Contains("\"questionHasUsed\":[3,3]", run.StoredJson("DataUser"));

        // The reset removes both copies of 3 and saves at once.
        user.ResetQuestionHasUsed();
        Assert.False(user.IsQuestionHadUsed(3));
        Assert.Contains("\"questionHasUsed\":[]", run.StoredJson("DataUser"));
    }

    [Theory]
    [InlineData("call")]
    [InlineData("video")]
    public void UnlockingTwiceKeepsOneCopyAndStillSaves(string which)
    {
        using var run = new DataWorld();
        var user = DataWorld.Saver<DataUser>();
        run.StartData(user);
        Action unlock = which == "call" ? () => user.CharacterCallUnlock(2) : () => user.UnlockVideo(2);

        unlock();
        // A direct edit is not stored by itself. It reaches storage only if the second unlock
        // saves even though its id is already in the list, which is what the isNoAd check below
        // proves.
        user.dataSave.isNoAd = true;
        unlock();

        var stored = LoadStored<DataSaveUser>(run, "DataUser");
        Assert.True(stored.isNoAd);
        var list = which == "call" ? stored.characterCallUnlockList : stored.videoIdUnlockList;
        Assert.Equal(new[] { 2 }, list);
        Assert.True(which == "call" ? user.CharacterCallIsUnlock(2) : user.CheckVideoUnlock(2));
    }

    [Fact]
    public void IllusionProgressIsStoredAfterEveryChange()
    {
        using var run = new DataWorld();
        var illusion = DataWorld.Saver<DataIllusionUser>();
        run.StartData(illusion);

        illusion.SetCurrentIndexIllu(3);
        Assert.Equal("{\"currentIllusion\":3,\"questionHasUsedIllusion\":[]}", run.StoredJson("DataIllusionUser"));
        illusion.AddQuesIllusionHasUsed(2);
        illusion.AddQuesIllusionHasUsed(2);
        Assert.True(illusion.IsQuesIllusionHasUsed(2));
        Assert.Equal("{\"currentIllusion\":3,\"questionHasUsedIllusion\":[2,2]}", run.StoredJson("DataIllusionUser"));
        // Clears only the used list; the position 3 set at the start stays in the stored text.
        illusion.ResetQuesIllusionHasUsed();
        Assert.False(illusion.IsQuesIllusionHasUsed(2));
        Assert.Equal("{\"currentIllusion\":3,\"questionHasUsedIllusion\":[]}", run.StoredJson("DataIllusionUser"));
    }

    [Fact]
    public void CurrencyCreditsAndDebitsWithEvents()
    {
        using var run = new DataWorld();
        var currency = DataWorld.Saver<DataCurrency>();
        run.StartData(currency);
        var events = new List<(CurrencyType, int, bool)>();
        // Subscribed after the start, so the list holds only changes made by this test.
        currency.OnValueChange += (t, v, e) => events.Add((t, v, e));

        // A credit of zero changes nothing and raises no event.
        currency.Credit(CurrencyType.Gold, 0);
        Assert.Empty(events);

        currency.Credit(CurrencyType.Gold, 3, true);
        // Gold is at 3, so a debit of 5 is refused as a whole: it returns false and leaves the
        // balance as it was.
        Assert.False(currency.Debit(CurrencyType.Gold, 5));
        Assert.Equal(3, currency.GetCurrency(CurrencyType.Gold));
        Assert.True(currency.Enough(CurrencyType.Gold, 3));
        // The overload that takes a byte must agree with the enum one; 3 does not cover 4.
        Assert.False(currency.Enough((byte)CurrencyType.Gold, 4));

        Assert.True(currency.Debit(CurrencyType.Gold, 2));
        Assert.Equal(1, currency.GetCurrency(CurrencyType.Gold));
        // The event carries the new total, not the amount: 3 after the credit of 3, then 1 after
        // the debit of 2. The flag is the optional last argument, false when left out. The refused
        // debit adds no entry.
        Assert.Equal(new[] { (CurrencyType.Gold, 3, true), (CurrencyType.Gold, 1, false) }, events);
        // Credit and debit leave the stored copy for the next pause or quit.
        Assert.Equal("{\"dataList\":[0]}", run.StoredJson("DataCurrency"));
    }

    /// <summary>
    /// An empty list has no slot to read gold from, so the saver starts over with 0; a list with an
    /// entry is loaded as it stands, giving 12.
    /// </summary>
    [Theory]
    [InlineData("{\"dataList\":[]}", 0)]
    [InlineData("{\"dataList\":[12]}", 12)]
    public void CurrencyRecordWithAnEmptyListStartsOver(string storedJson, int gold)
    {
        using var run = new DataWorld();
        run.World.Prefs.SetString("DataCurrency", DataWorld.Encode(storedJson));
        var currency = DataWorld.Saver<DataCurrency>();
        run.StartData(currency);

        Assert.Equal(gold, currency.GetCurrency(CurrencyType.Gold));
        Assert.NotEmpty(currency.DataSave!.dataList);
    }

    [Fact]
    public void LevelsStartAtOneAndPassingKeepsTheHighest()
    {
        using var run = new DataWorld();
        var level = DataWorld.Saver<DataLevel>();
        run.StartData(level);
        // The first level record is stored during the start, before any level is passed.
        Assert.Equal("{\"currentLevel\":1,\"highestLevel\":0,\"dataList\":[]}", run.StoredJson("DataLevel"));

        level.PassLevel();
        Assert.Equal((2, 1), (level.GetCurrentLevel(), level.HighestLevelId));
        // Goes back to replay level 1: passing it leads to level 2 again, and the highest stays at
        // 1.
        level.CurrentLevelId = 1;
        level.PassLevel();
        Assert.Equal((2, 1), (level.CurrentLevelId, level.HighestLevelId));
        Assert.Equal("{\"currentLevel\":2,\"highestLevel\":1,\"dataList\":[]}", run.StoredJson("DataLevel"));
    }

    /// <summary>
    /// StoredJson undoes the Base64 first. System.Text.Json skips public fields by default, so
    /// IncludeFields is needed for any record data held in fields.
    /// </summary>
    private static T LoadStored<T>(DataWorld run, string key) where T : class
        => System.Text.Json.JsonSerializer.Deserialize<T>(run.StoredJson(key), new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
}
