/*
 * Reads the JSON catalogues from the first of the shared generator runs and checks their counts,
 * order, media lengths and file references. Load and Full resolve names against that run's root,
 * so paths inside the catalogues are followed just as they are written. Media lengths are probed
 * from the files themselves and not taken from the JSON. CollectPaths walks whole documents to
 * find references that no test names.
 */
using System.Text.Json;

namespace MurmurManor.ContentForge.Tests;

/// <summary>What the game expects of the generated catalogues, checked on a fresh run.</summary>
[Collection(ForgeCollection.Name)]
public sealed class CatalogueTests(ForgeRuns runs)
{
    /// <summary>
    /// The order counts: the character list is compared with this one element by element.
    /// </summary>
    private static readonly string[] CastNames =
        ["Velin", "Morrow", "Tock", "Sorrel", "Barron", "Fennick", "Ostrom", "Pip", "Delve", "LanternParade"];

    /// <summary>
    /// The JsonDocument is not disposed here because the returned element reads from it and would
    /// stop working.
    /// </summary>
    private JsonElement Load(string rel) => JsonDocument.Parse(File.ReadAllText(Path.Combine(runs.First, rel))).RootElement;

    private string Full(string rel) => Path.Combine(runs.First, rel);

    // The character of a question entry is the owner of its answer picture: characters/<name>/card.png.
    private static string CharacterOf(JsonElement entry) => entry.GetProperty("answerImg").GetString()!.Split('/')[1];

    [Theory]
    [InlineData("data/GuessAsset.json", 24)]
    [InlineData("data/GuessIllusionAsset.json", 16)]
    public void QuestionListsAreBlocksOfEightDifferentCharactersIndexedByPosition(string file, int count)
    {
        var list = Load(file).GetProperty("DataList").EnumerateArray().ToList();

        Assert.Equal(count, list.Count);
        Assert.Equal(Enumerable.Range(0, count), list.Select(e => e.GetProperty("index").GetInt32()));
        // Characters may come back in a later block but not within one: 24 entries make three
        // blocks, 16 make two.
        foreach (var block in list.Chunk(8))
        {
            Assert.Equal(8, block.Select(CharacterOf).Distinct().Count());
        }
    }

    [Fact]
    public void VoiceEntriesHaveShortClipsAndAboutAThirdStartLocked()
    {
        var list = Load("data/GuessAsset.json").GetProperty("DataList").EnumerateArray().ToList();

        foreach (var e in list)
        {
            double s = MediaProbe.Mp4Seconds(Full(e.GetProperty("videoClip").GetString()!));
            Assert.InRange(s, 2.0, 5.0);
        }
        int locked = list.Count(e => e.GetProperty("IsLock").GetBoolean());
        // Integer bounds around a third: for 24 entries, 24 / 4 = 6 and 24 * 5 / 12 = 10, so 6 to
        // 10 may be locked.
        Assert.InRange(locked, list.Count / 4, list.Count * 5 / 12);
        Assert.False(list[0].GetProperty("IsLock").GetBoolean());
    }

    [Fact]
    public void IllusionVideosAreHalfBuiltInAndHalfServedByName()
    {
        var list = Load("data/GuessIllusionAsset.json").GetProperty("DataList").EnumerateArray().ToList();
        // A null videoClip marks a video that is not built in; nameVideo then gives its file name,
        // without folder or extension, under server/videos.
        var remote = list.Where(e => e.GetProperty("videoClip").ValueKind == JsonValueKind.Null).ToList();

        Assert.Equal(list.Count / 2, remote.Count);
        foreach (var e in remote)
        {
            Assert.True(File.Exists(Full($"server/videos/{e.GetProperty("nameVideo").GetString()}.mp4")));
        }
    }

    [Fact]
    public void CharacterListHasTheCastWithCallsAndChatScripts()
    {
        var list = Load("data/ScaryCharacterAsset.json").GetProperty("dataList").EnumerateArray().ToList();

        Assert.Equal(CastNames, list.Select(e => e.GetProperty("scaryCharacter").GetString()));
        // Index values have to differ, but gaps and any order are accepted.
        Assert.Equal(list.Count, list.Select(e => e.GetProperty("Index").GetInt32()).Distinct().Count());

        int builtIn = 0;
        foreach (var e in list)
        {
            var call = e.GetProperty("videoCall");
            string? clip = call.GetProperty("clip").GetString();
            // A call has either a built-in clip path or a name to be found on the server. Both
            // kinds must meet the same length limits.
            string file = clip ?? $"server/videos/{call.GetProperty("videoName").GetString()}.mp4";
            builtIn += clip is null ? 0 : 1;
            Assert.InRange(MediaProbe.Mp4Seconds(Full(file)), 10.0, 20.0);

            var chat = Load(e.GetProperty("questionAndAnswerAsset").GetString()!).GetProperty("dataList").EnumerateArray().ToList();
            Assert.InRange(chat.Count, 8, 12);
            Assert.Equal(chat.Count, chat.Select(q => q.GetProperty("ID").GetInt32()).Distinct().Count());
            var lengths = chat.Select(q => q.GetProperty("Answer").GetString()!.Length).ToList();
            // Each chat needs at least one answer on either side of the 37-character mark, so a
            // script of only short or only long answers fails.
            Assert.Contains(lengths, n => n >= 37);
            Assert.Contains(lengths, n => n < 37);
        }
        Assert.Equal(7, builtIn);
    }

    [Fact]
    public void EveryReferencedFileExists()
    {
        var missing = new List<string>();
        foreach (string json in Directory.EnumerateFiles(Full("data"), "*.json", SearchOption.AllDirectories))
        {
            // Every JSON file under data is walked, subfolders included, and paths found in it are
            // taken from the content root, not from the folder of the JSON file.
            CollectPaths(JsonDocument.Parse(File.ReadAllText(json)).RootElement, p =>
            {
                if (!File.Exists(Full(p)))
                {
                    missing.Add($"{Path.GetFileName(json)}: {p}");
                }
            });
        }
        foreach (var c in Load("ads/creatives.json").GetProperty("creatives").EnumerateArray())
        {
            foreach (string key in new[] { "file", "icon" })
            {
                string? name = c.GetProperty(key).GetString();
                // Creative names are relative to the ads folder. A null value means no file and is
                // skipped, but the property itself must be present, or GetProperty throws.
                if (name is not null && !File.Exists(Full("ads/" + name)))
                {
                    missing.Add("creatives.json: " + name);
                }
            }
        }
        // Misses are gathered first so that one failure lists them all.
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Count321", 2.6, 3.0)]
    [InlineData("WhoseVoiceIsit", 0.8, 2.5)]
    [InlineData("Warning", 0.05, 0.3)]
    [InlineData("CLICK", 0.03, 0.2)]
    [InlineData("RightChoice", 0.5, 2.0)]
    [InlineData("WrongChoice", 0.5, 2.0)]
    [InlineData("Confetti", 0.5, 2.5)]
    [InlineData("SendMessage", 0.1, 0.8)]
    [InlineData("Message", 0.1, 0.8)]
    [InlineData("call_ring", 2.0, 6.0)]
    [InlineData("call_longEnd", 1.0, 3.0)]
    [InlineData("call_shortEnd", 0.3, 1.2)]
    [InlineData("shuffle", 0.4, 1.5)]
    [InlineData("BG_MUSIC", 60.0, 180.0)]
    public void SoundsHaveFittingLengths(string type, double min, double max)
    {
        // ToDictionary throws on a repeated key, so this also requires each audioType to appear
        // once.
        var table = Load("data/AudioAsset.json").GetProperty("audioDataSet").EnumerateArray()
            .ToDictionary(e => e.GetProperty("audioType").GetString()!, e => e.GetProperty("audioClip").GetString()!);
        string file = Full(table[type]);
        double seconds;
        if (file.EndsWith(".ogg", StringComparison.Ordinal))
        {
            seconds = MediaProbe.OggSeconds(file);
        }
        else
        {
            var info = Audio.Wav.ReadHeader(File.ReadAllBytes(file));
            // Only WAV files have their format checked, at 48000 Hz and 16 bits; for Ogg files the
            // length alone is tested.
            Assert.Equal((48000, 16), (info.Rate, info.Bits));
            seconds = info.Seconds;
        }
        Assert.InRange(seconds, min, max);
    }

    private static void CollectPaths(JsonElement e, Action<string> found)
    {
        // Recurses through objects and arrays down to the strings. Numbers, booleans and nulls
        // cannot hold a path and fall through.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    CollectPaths(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    CollectPaths(item, found);
                }
                break;
            case JsonValueKind.String:
                string s = e.GetString()!;
                // A guess at what is a path: "characters/Pip/card.png" passes, while a sentence
                // with spaces or a bare name without a slash does not.
                if (s.Contains('/') && Path.HasExtension(s) && !s.Contains(' '))
                {
                    found(s);
                }
                break;
        }
    }
}
