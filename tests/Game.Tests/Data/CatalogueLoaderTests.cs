/*
 * Checks CatalogueLoader against content folders that a CatalogueFixture writes to disk. The
 * fixture starts out valid; a test changes its JSON in memory, calls Write, and loads from the
 * folder returned. Valid content has to arrive in the asset objects with its links resolved, while
 * broken content has to throw one CatalogueException whose Errors name the file, the entry and the
 * rule. Changes to the in-memory JSON count only before Write; afterwards a file is replaced
 * through Put.
 */
using System.Text.Json.Nodes;
using MurmurManor.Engine.Core;
using MurmurManor.Game.Tests.Data.Fixtures;

namespace MurmurManor.Game.Tests.Data;

public class CatalogueLoaderTests
{
    [Fact]
    public void ValidContentLoadsEveryCatalogue()
    {
        using var fixture = new CatalogueFixture();
        var root = fixture.Write();
        // Has to exist before ForCurrentWorld is called, as the loader takes its content folder
        // from the running world.
        using var run = new DataWorld(contentDir: root);

        var catalogues = CatalogueLoader.ForCurrentWorld().LoadCatalogues();

        var voice = catalogues.Guess.GetData(3)!;
        Assert.Equal("voice_03", voice.VideoClip!.Name);
        // A clip gets its full path under the root, while the pictures below keep the relative
        // path from the JSON.
        Assert.Equal(Path.Combine(root, "videos/guess/voice_03.mp4"), voice.VideoClip.Path);
        Assert.Equal("characters/c3/card.png", voice.AnswerImg);
        Assert.Equal("characters/c3/thumb.png", voice.spriteCollection);
        Assert.True(voice.IsLock);
        Assert.Equal(8, catalogues.Guess.DataList.Count);

        // A question may lack a clip as long as it has a nameVideo.
        Assert.Null(catalogues.GuessIllusion.DataList[0].VideoClip);
        Assert.Equal("illusions/ill_05.jpg", catalogues.GuessIllusion.GetData(5)!.QuestionImg);

        var characters = catalogues.Characters;
        Assert.Equal(3, characters.GetCount());
        // Looks up by the Index field: 7 is found although there are only three characters.
        Assert.Equal(ScaryCharacter.LanternParade, characters.GetCharacterType(7));
        var velin = characters.GetConfig(ScaryCharacter.Velin)!;
        Assert.Equal("characters/velin/icon.png", velin.Icon);
        Assert.Equal("velin", velin.videoCall.clip!.Name);
        // The chat script is a separate JSON file, loaded and attached to the character that names
        // it.
        Assert.Equal("Just a voice in the hall.", velin.questionAndAnswerAsset!.GetData(0)!.Answer);
        // Both characters hold the same chat object, so a change made through one would be seen
        // through the other.
        Assert.Same(velin.questionAndAnswerAsset, characters.GetConfig(7)!.questionAndAnswerAsset);
        var morrow = characters.GetConfig(3)!;
        // A call without a clip is valid because its video name is there to find the video by.
        Assert.Null(morrow.videoCall.clip);
        Assert.Equal("call_morrow", morrow.videoCall.videoName);

        // The manager hands out the loaded objects themselves, found by type, not copies of them.
        var manager = run.StartData(Array.Empty<GameData>(), catalogues.Assets);
        Assert.Same(catalogues.Guess, manager.GetAsset<GuessAsset>());
        Assert.Same(catalogues.GuessIllusion, manager.GetAsset<GuessIllusionAsset>());
        Assert.Same(characters, manager.GetAsset<ScaryCharacterAsset>());
    }

    [Fact]
    public void ListsOfSeveralBlocksAreCheckedBlockByBlock()
    {
        // Entries 8 to 15 become copies of 0 to 7, which makes the count 16 and keeps it a
        // multiple of eight.
        using var fixture = new CatalogueFixture();
        // A second block may reuse the first block's characters, but not repeat one inside itself.
        for (var p = 8; p < 16; p++)
        {
            // A JSON node can have only one parent, so it must be cloned before it is added again.
            // The clone also lets the index change without touching the first block.
            var copy = fixture.Entry(fixture.Guess, p - 8).DeepClone().AsObject();
            copy["index"] = p;
            fixture.Guess.Add(copy);
        }
        // Entry 9 is the copy of entry 1 and already has this card, so the clash is inside the
        // second block. Entry 1 has it too but belongs to the first block and is not named.
        fixture.Entry(fixture.Guess, 15)["answerImg"] = CatalogueFixture.Card(1);

        var error = Assert.Throws<CatalogueException>(() => new CatalogueLoader(fixture.Write()).LoadCatalogues());

        Assert.Equal(
            "content/data/GuessAsset.json: entry 15: answerImg \"characters/c1/card.png\" repeats entry 9; the block of entries 8-15 needs 8 different characters",
            Assert.Single(error.Errors));
    }

    /// <summary>
    /// Each row has a label, a change to the JSON, the files to leave out when writing, and the one
    /// full message expected. A row must break a single rule, since any second error fails the
    /// test. Some rows guard narrow cases: the character "2" is refused although enum parsing would
    /// accept a number, and a path with a NUL character is reported without being quoted.
    /// </summary>
    public static TheoryData<string, Action<CatalogueFixture>, string[], string> BrokenRules => new()
    {
        {
            "index off its position", f => f.Entry(f.Guess, 5)["index"] = 6, [],
            "content/data/GuessAsset.json: entry 5: index is 6, expected its position 5"
        },
        {
            "an empty entry", f => f.Illusion[3] = null, [],
            "content/data/GuessIllusionAsset.json: entry 3: the entry is empty"
        },
        {
            "a count that is not a multiple of eight", f => f.Guess.RemoveAt(7), [],
            "content/data/GuessAsset.json: 7 entries, expected a multiple of 8"
        },
        {
            "a block with a repeated character", f => f.Entry(f.Illusion, 6)["answerImg"] = CatalogueFixture.Card(2), [],
            "content/data/GuessIllusionAsset.json: entry 6: answerImg \"characters/c2/card.png\" repeats entry 2; the block of entries 0-7 needs 8 different characters"
        },
        {
            "a repeated character Index", f => f.Entry(f.Characters, 2)["Index"] = 3, [],
            "content/data/ScaryCharacterAsset.json: entry 2: Index 3 repeats entry 1"
        },
        {
            "a missing picture", _ => { }, ["characters/c4/thumb.png"],
            "content/data/GuessAsset.json: entry 4: spriteCollection \"characters/c4/thumb.png\" is missing"
        },
        {
            "a missing chat script", _ => { }, ["data/chat/Morrow.json"],
            "content/data/ScaryCharacterAsset.json: entry 1: questionAndAnswerAsset \"data/chat/Morrow.json\" is missing"
        },
        {
            "a path above the content folder", f => f.Entry(f.Guess, 2)["videoClip"] = "../outside.mp4", [],
            "content/data/GuessAsset.json: entry 2: videoClip \"../outside.mp4\" leaves the content folder"
        },
        {
            "a path with a NUL character", f => f.Entry(f.Guess, 3)["answerImg"] = "characters/c3\u0000/card.png", [],
            "content/data/GuessAsset.json: entry 3: answerImg is not a valid path"
        },
        {
            "a blank path", f => f.Entry(f.Characters, 2)["Icon"] = "  ", [],
            "content/data/ScaryCharacterAsset.json: entry 2: Icon is empty"
        },
        {
            "an absolute path", f => f.Entry(f.Characters, 0)["Icon"] = "/etc/hostname", [],
            "content/data/ScaryCharacterAsset.json: entry 0: Icon \"/etc/hostname\" leaves the content folder"
        },
        {
            "a missing catalogue", _ => { }, ["data/GuessIllusionAsset.json"],
            "content/data/GuessIllusionAsset.json: the file is missing"
        },
        {
            "an unknown character name", f => f.Entry(f.Characters, 1)["scaryCharacter"] = "Nobody", [],
            "content/data/ScaryCharacterAsset.json: entry 1: scaryCharacter \"Nobody\" is not a character"
        },
        {
            "a character given by number", f => f.Entry(f.Characters, 1)["scaryCharacter"] = "2", [],
            "content/data/ScaryCharacterAsset.json: entry 1: scaryCharacter \"2\" is not a character"
        },
        {
            "a question without clip or video name", f => { f.Entry(f.Guess, 0)["videoClip"] = null; f.Entry(f.Guess, 0)["nameVideo"] = ""; }, [],
            "content/data/GuessAsset.json: entry 0: has neither videoClip nor nameVideo"
        },
        {
            "an illusion without clip or video name", f => f.Entry(f.Illusion, 0).Remove("nameVideo"), [],
            "content/data/GuessIllusionAsset.json: entry 0: has neither videoClip nor nameVideo"
        },
        {
            "a call without clip or video name", f => f.Entry(f.Characters, 1)["videoCall"] = new JsonObject { ["clip"] = null, ["videoName"] = "" }, [],
            "content/data/ScaryCharacterAsset.json: entry 1: videoCall has neither clip nor videoName"
        },
        {
            "a video name that leaves the data folder", f => f.Entry(f.Guess, 2)["nameVideo"] = "../../prefs", [],
            "content/data/GuessAsset.json: entry 2: nameVideo \"../../prefs\" must be a plain file name (letters, digits, '_', '-', '.')"
        },
        {
            "a call video name that bends its URL", f => f.Entry(f.Characters, 1)["videoCall"]!["videoName"] = "call?x=1#", [],
            "content/data/ScaryCharacterAsset.json: entry 1: videoCall.videoName \"call?x=1#\" must be a plain file name (letters, digits, '_', '-', '.')"
        },
        {
            "a chat line without its answer", f => ((JsonObject)f.Chats["data/chat/Velin.json"][1]!).Remove("Answer"), [],
            "content/data/chat/Velin.json: entry 1: Answer is missing"
        },
        {
            "a blank chat question", f => ((JsonObject)f.Chats["data/chat/Velin.json"][1]!)["Question"] = " \t", [],
            "content/data/chat/Velin.json: entry 1: Question is empty"
        },
        {
            "a character with no questions", f => f.Chats["data/chat/Morrow.json"].Clear(), [],
            "content/data/ScaryCharacterAsset.json: entry 1: questionAndAnswerAsset \"data/chat/Morrow.json\" has no questions"
        },
        {
            "a question without a card picture", f => f.Entry(f.Illusion, 4).Remove("answerImg"), [],
            "content/data/GuessIllusionAsset.json: entry 4: answerImg is missing"
        },
        {
            "an index that is not a number", f => f.Entry(f.Guess, 1)["index"] = "1", [],
            "content/data/GuessAsset.json: entry 1: index must be a whole number"
        },
    };

    /// <summary>
    /// Runs one row: the change is made first, the folder is written without the left-out files,
    /// and loading must then fail with exactly the expected line.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void ABrokenRuleNamesTheFileTheEntryAndTheRule(string rule, Action<CatalogueFixture> breakIt, string[] leaveOut, string expected)
    {
        using var fixture = new CatalogueFixture();
        breakIt(fixture);
        // A left-out file is still named by the JSON, which is what produces the "is missing"
        // errors.
        var root = fixture.Write(leaveOut);
        // Makes the target of "../outside.mp4" a real file, so that row must fail for leaving the
        // content folder and not for a missing file.
        File.WriteAllText(Path.Combine(fixture.Parent, "outside.mp4"), "x");

        var error = Assert.Throws<CatalogueException>(() => new CatalogueLoader(root).LoadCatalogues());

        // Compared inside Assert.True so that a failure shows the row's label and the whole
        // message.
        Assert.True(error.Errors.SequenceEqual(new[] { expected }), rule + ": " + error.Message);
        // With a single error, the exception's message is that line and nothing more.
        Assert.Equal(expected, error.Message);
    }

    /// <summary>
    /// These rows replace the whole text, as they need JSON the fixture's node tree cannot hold,
    /// such as cut-off text or a name given twice. Names are case-sensitive, so "DataList" does not
    /// count as "dataList", and entries are numbered from 0.
    /// </summary>
    [Theory]
    [InlineData("{\"dataList\":[", "cannot be read")]
    [InlineData("{\"dataList\":[],\"dataList\":[]}", "\"dataList\" is given twice")]
    [InlineData("{\"dataList\":[{\"Index\":1},{\"Index\":2,\"Index\":3}]}", "entry 1: Index is given twice")]
    [InlineData("{\"dataList\":[{\"Index\":1,\"videoCall\":{\"clip\":null,\"clip\":\"x\"}}]}", "entry 0: videoCall.clip is given twice")]
    [InlineData("[1,2]", "must be a JSON object")]
    [InlineData("{\"DataList\":[]}", "\"dataList\" is missing")]
    public void AnUnreadableCatalogueIsReportedByFile(string text, string rule)
    {
        using var fixture = new CatalogueFixture();
        var root = fixture.Write();
        // Put after Write so that it overwrites the valid file; the other catalogues stay valid
        // and add no errors.
        fixture.Put("data/ScaryCharacterAsset.json", text);

        var error = Assert.Throws<CatalogueException>(() => new CatalogueLoader(root).LoadCatalogues());

        // Some of these entries hold little more than an Index, yet just one line is expected: a
        // repeated name is reported without further complaints about the same file.
        var line = Assert.Single(error.Errors);
        // Only the start is compared, which leaves room for details after the rule.
        Assert.StartsWith("content/data/ScaryCharacterAsset.json: " + rule, line);
    }

    /// <summary>
    /// Breaks two catalogues at once to show that loading does not stop at the first bad file.
    /// </summary>
    [Fact]
    public void EveryBrokenRuleOfARunIsReported()
    {
        using var fixture = new CatalogueFixture();
        fixture.Entry(fixture.Guess, 1)["index"] = 9;
        // Entry 1 already has Index 3. The later of the two is reported as the repeat, so the
        // error names entry 1 although entry 0 was changed.
        fixture.Entry(fixture.Characters, 0)["Index"] = 3;

        var error = Assert.Throws<CatalogueException>(() => new CatalogueLoader(fixture.Write()).LoadCatalogues());

        // The order counts here: the guess catalogue's errors come before those of the characters.
        Assert.Equal(new[]
        {
            "content/data/GuessAsset.json: entry 1: index is 9, expected its position 1",
            "content/data/ScaryCharacterAsset.json: entry 1: Index 3 repeats entry 0",
        }, error.Errors);
    }
}
