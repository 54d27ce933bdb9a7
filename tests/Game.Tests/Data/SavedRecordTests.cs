/*
 * Follows saved records through a run: first start, saving on change, pause and quit, a relaunch
 * on the same folder, and recovery from stored text that cannot be read. Tests prepare raw values
 * in Prefs, start a DataManager through DataWorld and compare the stored JSON with exact text. The
 * preparation must come before StartData, because the savers load during that call. RecordingSaver
 * and FreshSaver stand in for real savers where only the manager's order of calls matters.
 */
using System.Globalization;

namespace MurmurManor.Game.Tests.Data;

public class SavedRecordTests
{
    [Fact]
    public void NewInstallStartsWithDefaultsAndStoresNothingUntilPaused()
    {
        using var run = new DataWorld();
        var user = DataWorld.Saver<DataUser>();
        var illusion = DataWorld.Saver<DataIllusionUser>();
        run.StartData(user, illusion);

        Assert.Equal(0, user.GetCurrentIndexGuess());
        // The four switches start on, unlike the unlock and no-ad flags below, which start off.
        Assert.True(user.HasSound() && user.HasMusic() && user.HasVibration() && user.dataSave.isNotiOn);
        Assert.False(user.IsGuessEmojiUnlock());
        Assert.False(user.HasNoAd());
        Assert.Equal(0, illusion.GetCurrentIndexIllu());
        // The stamp depends on the clock, so only its readability in the current culture is
        // checked.
        Assert.True(DateTime.TryParse(user.dataSave.startTimeString, CultureInfo.CurrentCulture, out _));
        Assert.False(run.World.Prefs.HasKey("DataUser"));
        Assert.False(run.World.Prefs.HasKey("DataIllusionUser"));

        run.World.SetPaused(false);
        run.World.SetPaused(true);
        Assert.True(run.World.Prefs.HasKey("DataUser"));
        Assert.True(run.World.Prefs.HasKey("DataIllusionUser"));
    }

    [Fact]
    public void StoredUserRecordIsCompactJsonInDeclarationOrderWithoutStartTime()
    {
        using var run = new DataWorld();
        var user = DataWorld.Saver<DataUser>();
        run.StartData(user);

        // Each setter stores the full record, so the text read below comes from the second call
        // and still includes the unlock made by the first.
        user.CharacterCallUnlock(4);
        user.SetMusic(false);

        // Literal text pins the field names, their order and the absence of spaces. The start time
        // is the one part taken from the live record, because it changes from run to run.
        var expected = "{\"isNoAd\":false,\"startTimeString\":\"" + user.dataSave.startTimeString + "\","
            + "\"isVibrationOn\":true,\"isMusicOn\":false,\"isSoundOn\":true,\"isNotiOn\":true,"
            + "\"isGuessEmojiUnlock\":false,\"CurrentGuessIndex\":0,\"CurrentGuessIllusionIndex\":0,"
            + "\"characterCallUnlockList\":[4],\"questionHasUsed\":[],\"videoIdUnlockList\":[]}";
        Assert.Equal(expected, run.StoredJson("DataUser"));
    }

    [Fact]
    public void OtherRecordsAreStoredUnderTheirSaverNames()
    {
        using var run = new DataWorld();
        var illusion = DataWorld.Saver<DataIllusionUser>();
        var level = DataWorld.Saver<DataLevel>();
        var currency = DataWorld.Saver<DataCurrency>();
        run.StartData(illusion, level, currency);

        // This call stores its own record. The entry added to dataList below is a direct edit and
        // reaches storage through PassLevel.
        illusion.AddQuesIllusionHasUsed(5);
        level.LevelSave.dataList.Add(new LevelSaveData { Id = 7, EnemyLeft = 2 });
        level.PassLevel();

        Assert.Equal("{\"currentIllusion\":0,\"questionHasUsedIllusion\":[5]}", run.StoredJson("DataIllusionUser"));
        // Id and EnemyLeft are stored in camel case. Passing level 1 gives current level 2 and
        // highest level 1.
        Assert.Equal("{\"currentLevel\":2,\"highestLevel\":1,\"dataList\":[{\"id\":7,\"enemyLeft\":2}]}", run.StoredJson("DataLevel"));
        // Nothing changed the currency here: its first record, a single zero, was stored during
        // the start.
        Assert.Equal("{\"dataList\":[0]}", run.StoredJson("DataCurrency"));
    }

    [Fact]
    public void ProgressSurvivesARelaunch()
    {
        // Not declared with using: Relaunch quits and disposes the engine world but keeps the
        // folder, whereas DataWorld.Dispose would also delete the data that the second run has to
        // read.
        var first = new DataWorld();
        var user = DataWorld.Saver<DataUser>();
        var illusion = DataWorld.Saver<DataIllusionUser>();
        first.StartData(user, illusion);
        user.SetCurrentIndexGuess(11);
        user.UnlockGuessEmoji();
        user.UnlockVideo(3);
        illusion.SetCurrentIndexIllu(6);
        // Not saved by the change itself: the quit hook must store it.
        user.dataSave.isNoAd = true;
        // A new record gets a start time of its own, so finding this one after the relaunch shows
        // that the old record was loaded.
        var stamp = user.dataSave.startTimeString;

        // Works on the same folder, so disposing this run cleans up after both.
        using var second = first.Relaunch();
        var user2 = DataWorld.Saver<DataUser>();
        var illusion2 = DataWorld.Saver<DataIllusionUser>();
        second.StartData(user2, illusion2);

        Assert.Equal(11, user2.GetCurrentIndexGuess());
        Assert.True(user2.IsGuessEmojiUnlock());
        Assert.True(user2.CheckVideoUnlock(3));
        Assert.True(user2.HasNoAd());
        Assert.Equal(stamp, user2.dataSave.startTimeString);
        Assert.Equal(6, illusion2.GetCurrentIndexIllu());
        Assert.Empty(second.Errors);
    }

    /// <summary>
    /// The rows fail at different stages: Base64, UTF-8, JSON syntax, the type of one field, a
    /// document that yields no record, and no text at all. Each must end in the same recovery.
    /// </summary>
    public static TheoryData<string, string> UnreadableValues => new()
    {
        { "bad Base64", "not*base64!" },
        { "bad UTF-8", Convert.ToBase64String(new byte[] { 0x7B, 0xC3, 0x28, 0x7D }) },
        { "bad JSON", DataWorld.Encode("{\"isSoundOn\":") },
        { "wrong value type", DataWorld.Encode("{\"CurrentGuessIndex\":\"three\"}") },
        { "null record", DataWorld.Encode("null") },
        { "empty value", "" },
    };

    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void UnreadableRecordIsKeptAsideAndANewOneStarts(string why, string raw)
    {
        using var run = new DataWorld();
        run.World.Prefs.SetString("DataUser", raw);
        run.World.Prefs.SetString("DataIllusionUser", DataWorld.Encode("{\"currentIllusion\":4,\"questionHasUsedIllusion\":[1]}"));
        var user = DataWorld.Saver<DataUser>();
        var illusion = DataWorld.Saver<DataIllusionUser>();
        run.StartData(user, illusion);

        // The raw text moves unchanged to a side key and the main key is removed, so the next save
        // cannot overwrite the only copy.
        Assert.Equal(raw, run.World.Prefs.GetString("DataUser.corrupt"));
        Assert.False(run.World.Prefs.HasKey("DataUser"));
        var error = Assert.Single(run.Errors);
        Assert.Contains("DataUser", error);
        Assert.True(user.HasSound(), why);
        Assert.Equal(0, user.GetCurrentIndexGuess());
        Assert.NotEmpty(user.dataSave.startTimeString);
        // The savers after it still load.
        Assert.Equal(4, illusion.GetCurrentIndexIllu());

        // The new record must be able to save under the main key again without touching the copy
        // kept aside.
        user.SetCurrentIndexGuess(2);
        Assert.Contains("\"CurrentGuessIndex\":2", run.StoredJson("DataUser"));
        Assert.Equal(raw, run.World.Prefs.GetString("DataUser.corrupt"));
    }

    [Fact]
    public void ASecondUnreadableRecordKeepsTheFirstCopyToo()
    {
        using var run = new DataWorld();
        // With the first side key taken, the copy goes to the next free name, DataUser.corrupt.2,
        // and the older text stays.
        run.World.Prefs.SetString("DataUser.corrupt", "older");
        run.World.Prefs.SetString("DataUser", "not*base64!");
        run.StartData(DataWorld.Saver<DataUser>());

        Assert.Equal("older", run.World.Prefs.GetString("DataUser.corrupt"));
        Assert.Equal("not*base64!", run.World.Prefs.GetString("DataUser.corrupt.2"));
        Assert.Contains("kept as DataUser.corrupt.2", Assert.Single(run.Errors));
    }

    [Fact]
    public void StoredNullListsDoNotBreakTheLookups()
    {
        using var run = new DataWorld();
        // An explicit null takes the place of a list. The lookup must then answer false and the
        // unlock must still have a list to add to; index 5 shows that the record was loaded, not
        // replaced by a new one.
        run.World.Prefs.SetString("DataUser", DataWorld.Encode("{\"CurrentGuessIndex\":5,\"questionHasUsed\":null,\"videoIdUnlockList\":null}"));
        var user = DataWorld.Saver<DataUser>();
        run.StartData(user);

        Assert.Equal(5, user.GetCurrentIndexGuess());
        Assert.False(user.IsQuestionHadUsed(1));
        user.UnlockVideo(2);
        Assert.True(user.CheckVideoUnlock(2));
    }

    [Fact]
    public void StartUpLoadsThenBuildsOrUpdatesEachSaverInListOrder()
    {
        using var run = new DataWorld();
        // The key is the saver's full type name, and only its presence matters here, since
        // RecordingSaver's load does not read it. FreshSaver has another full name and so no
        // stored key.
        run.World.Prefs.SetString(typeof(RecordingSaver).FullName!, "x");
        var calls = new List<string>();
        var stored = DataWorld.Saver<RecordingSaver>();
        stored.Setup("stored", calls, updates: true);
        var fresh = DataWorld.Saver<FreshSaver>();
        fresh.Setup("fresh", calls, updates: true);
        run.StartData(stored, fresh);

        // A stored key leads to Load, Update, Initiate and a missing one to Load, New, Initiate;
        // the first saver finishes before the second starts. The fresh saver also reports an
        // update, yet gets no Update call and logs no error.
        Assert.Equal(new[] { "stored.Load", "stored.Update", "stored.Initiate", "fresh.Load", "fresh.New", "fresh.Initiate" }, calls);
        Assert.Equal(typeof(RecordingSaver).FullName + " has Update!!", Assert.Single(run.Errors));
    }

    [Fact]
    public void PauseAndQuitSaveEverySaverAndResumeSavesNothing()
    {
        using var run = new DataWorld();
        var calls = new List<string>();
        var a = DataWorld.Saver<RecordingSaver>();
        a.Setup("a", calls, updates: false);
        var b = DataWorld.Saver<FreshSaver>();
        b.Setup("b", calls, updates: false);
        run.StartData(a, b);
        // Drops the calls made during the start, so that only saves are compared below.
        calls.Clear();

        run.World.SetPaused(true);
        Assert.Equal(new[] { "a.Save", "b.Save" }, calls);
        calls.Clear();
        run.World.SetPaused(false);
        Assert.Empty(calls);
        // Quitting saves again although the pause already did; the list was cleared in between, so
        // these entries come from the quit alone.
        run.World.DoQuit();
        Assert.Equal(new[] { "a.Save", "b.Save" }, calls);
    }

    /// <summary>
    /// Writes each hook call, prefixed with the saver's name, to a list that several savers can
    /// share, which makes their relative order visible. Setup must run before StartData, or the
    /// start-up calls go to the private default list.
    /// </summary>
    public class RecordingSaver : GameData
    {
        private List<string> _calls = new();
        private string _name = string.Empty;
        private bool _updates;

        public void Setup(string name, List<string> calls, bool updates)
        {
            _name = name;
            _calls = calls;
            _updates = updates;
        }

        public override void LoadData() => _calls.Add(_name + ".Load");
        public override void NewData() => _calls.Add(_name + ".New");
        public override void UpdateData() => _calls.Add(_name + ".Update");
        public override void Initiate() => _calls.Add(_name + ".Initiate");
        public override void SaveData() => _calls.Add(_name + ".Save");
        public override bool HasUpdateData() => _updates;
    }

    /// <summary>
    /// Adds no behaviour: it exists for its own type name, which gives it a storage key separate
    /// from its base.
    /// </summary>
    public class FreshSaver : RecordingSaver
    {
    }
}
