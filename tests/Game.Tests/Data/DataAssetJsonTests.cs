/*
 * Checks how CatalogueLoader reads the sound table and the notification settings from a folder
 * written by CatalogueFixture. The caller passes the type names it accepts, and the loader checks
 * the names in the JSON against them. Valid files must keep their values and gain full clip paths;
 * each broken one must throw a CatalogueException with a single exact message.
 */
using System.Text.Json.Nodes;
using MurmurManor.Game.Tests.Data.Fixtures;

namespace MurmurManor.Game.Tests.Data;

public class DataAssetJsonTests
{
    /// <summary>
    /// The accepted names are plain strings handed to the loader, so these tests do not depend on
    /// the game's enums.
    /// </summary>
    private static readonly string[] SoundTypes = { "CLICK", "Message", "BG_MUSIC" };
    private static readonly string[] NotiTypes = { "NONE", "DAILY_12_AM", "DAILY_9_PM" };

    [Fact]
    public void ClipTableAndNotificationAssetLoad()
    {
        using var fixture = new CatalogueFixture();
        var root = fixture.Write();
        var loader = new CatalogueLoader(root);

        var audio = loader.LoadAudioTable(SoundTypes);
        var pair = Assert.Single(audio.audioDataSet);
        // The pair keeps the relative path from the JSON and has the full path under the root
        // beside it.
        Assert.Equal(("CLICK", "audio/click.wav", Path.Combine(root, "audio/click.wav")), (pair.audioType, pair.audioClip, pair.fullPath));
        var random = Assert.Single(audio.audioRandomAsset);
        Assert.Equal(new[] { "audio/msg_a.wav", "audio/msg_b.wav" }, random.audioClips);
        // fullPaths runs parallel to audioClips: position 1 is msg_b in both.
        Assert.Equal(Path.Combine(root, "audio/msg_b.wav"), random.fullPaths[1]);

        var notifications = loader.LoadNotifications(NotiTypes);
        var entry = Assert.Single(notifications.dataList);
        Assert.Equal(("reminders", "DAILY_12_AM", "icon_small", 4), (entry.channelID, entry.notiType, entry.smallIconName, entry.explicitID));
        Assert.Equal(new long[] { 0, 250 }, entry.virationPattern);
        Assert.True(entry.enableVibration);
        Assert.Equal(string.Empty, entry.title);
        Assert.Equal(new[] { "The hall is quiet tonight." }, notifications.contents);
    }

    /// <summary>
    /// Each row breaks one rule in one of the two files, by changing the JSON or leaving out a
    /// file. A notiType given as the number 3 is read as the text "3" and then refused as unknown.
    /// </summary>
    public static TheoryData<string, Action<CatalogueFixture>, string[], string> BrokenAssets => new()
    {
        {
            "an unknown sound type", f => ((JsonObject)f.Audio["audioDataSet"]![0]!)["audioType"] = "BOOM", [],
            "content/data/AudioAsset.json: audioDataSet entry 0: audioType \"BOOM\" is not a sound type"
        },
        {
            "a missing clip", _ => { }, ["audio/msg_b.wav"],
            "content/data/AudioAsset.json: audioRandomAsset entry 0: audioClips[1] \"audio/msg_b.wav\" is missing"
        },
        {
            "a clip outside the content folder", f => ((JsonObject)f.Audio["audioDataSet"]![0]!)["audioClip"] = "../../x.wav", [],
            "content/data/AudioAsset.json: audioDataSet entry 0: audioClip \"../../x.wav\" leaves the content folder"
        },
        {
            "an unknown notification type", f => ((JsonObject)f.Notifications["dataList"]![0]!)["notiType"] = 3, [],
            "content/data/NotificationConfig.json: entry 0: notiType \"3\" is not a notification type"
        },
        {
            "a bad vibration pattern", f => ((JsonObject)f.Notifications["dataList"]![0]!)["virationPattern"] = new JsonArray("long"), [],
            "content/data/NotificationConfig.json: entry 0: virationPattern must be a list of whole numbers"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void ABrokenAssetNamesTheFileTheEntryAndTheRule(string rule, Action<CatalogueFixture> breakIt, string[] leaveOut, string expected)
    {
        using var fixture = new CatalogueFixture();
        breakIt(fixture);
        // The change has to be made before this Write, which puts the JSON on disk.
        var loader = new CatalogueLoader(fixture.Write(leaveOut));

        // Both loads share one check, so a row need not say which file it breaks. An error in the
        // sound table throws before the notifications are read, so the notification rows also need
        // a valid sound table.
        var error = Assert.Throws<CatalogueException>(() =>
        {
            loader.LoadAudioTable(SoundTypes);
            loader.LoadNotifications(NotiTypes);
        });

        // The label is part of the failure text, to show which row failed.
        Assert.True(error.Errors.SequenceEqual(new[] { expected }), rule + ": " + error.Message);
    }

    [Fact]
    public void WithoutAListOfTypesAnyNameIsPassedOn()
    {
        using var fixture = new CatalogueFixture();
        ((JsonObject)fixture.Notifications["dataList"]![0]!)["notiType"] = 8;
        var loader = new CatalogueLoader(fixture.Write());

        // With no list of names there is nothing to check against, so the number 8 comes through
        // as the text "8".
        Assert.Equal("8", loader.LoadNotifications().dataList[0].notiType);
    }
}
