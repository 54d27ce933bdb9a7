/*
 * Keeps the JSON documents and media paths of a content folder in memory and puts them on disk
 * only when Write is called. The constructor fills the collections with matching entries; a test
 * edits them through the properties or Entry, calls Write and uses the returned root. Put can then
 * replace single files, and Dispose removes the whole folder.
 */
using System.Text.Json.Nodes;

namespace MurmurManor.Game.Tests.Data.Fixtures;

/// <summary>
/// A small, valid content folder: one block of eight voice questions, one block of eight illusions, three
/// characters with two chat scripts, a clip table and a notification asset. Tests break one thing, then write it.
/// </summary>
public sealed class CatalogueFixture : IDisposable
{
    public CatalogueFixture()
    {
        // The GUID gives each instance its own folder, so tests that run at the same time do not
        // share files.
        Parent = Path.Combine(Path.GetTempPath(), "mm-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "content");
        // One pass keeps both lists and the file set in step: position p has index p, and for p =
        // 3 the clip is videos/guess/voice_03.mp4 and the card characters/c3/card.png.
        for (var p = 0; p < 8; p++)
        {
            // Odd positions are locked, which gives four locked and four open questions.
            Guess.Add(new JsonObject
            {
                ["index"] = p,
                ["videoClip"] = $"videos/guess/voice_{p:00}.mp4",
                ["answerImg"] = Card(p),
                ["nameVideo"] = $"voice_{p:00}",
                ["spriteCollection"] = $"characters/c{p}/thumb.png",
                ["IsLock"] = p % 2 == 1,
            });
            // Only the first illusion has a null clip, though its nameVideo is still set; the
            // other seven use the clip of the question at the same position.
            Illusion.Add(new JsonObject
            {
                ["index"] = p,
                ["videoClip"] = p == 0 ? null : $"videos/guess/voice_{p:00}.mp4",
                ["answerImg"] = Card(p),
                ["nameVideo"] = $"voice_{p:00}",
                ["questionImg"] = $"illusions/ill_{p:00}.jpg",
            });
            // Paths named by the entries above must be listed here too, or Write would leave them
            // pointing at nothing. The question and the illusion at p share the card, so it is
            // added once.
            Files.Add(Card(p));
            Files.Add($"characters/c{p}/thumb.png");
            Files.Add($"videos/guess/voice_{p:00}.mp4");
            Files.Add($"illusions/ill_{p:00}.jpg");
        }
        // The indices 0, 3 and 7 have gaps, so index and list position differ: Morrow has Index 3
        // at position 1.
        Characters.Add(Character(0, "Velin", "data/chat/Velin.json", "videos/call/velin.mp4", "call_velin"));
        Characters.Add(Character(3, "Morrow", "data/chat/Morrow.json", null, "call_morrow"));
        // The parade shares Velin's script.
        Characters.Add(Character(7, "LanternParade", "data/chat/Velin.json", null, "call_parade"));
        ((JsonObject)Characters[0]!)["Icon"] = "characters/velin/icon.png";
        // Velin alone has an icon and a call clip, so the characters need no other media of their
        // own.
        Files.Add("characters/velin/icon.png");
        Files.Add("videos/call/velin.mp4");
        // The keys are the paths the characters name in questionAndAnswerAsset, so Write puts each
        // script where its character points.
        Chats["data/chat/Velin.json"] = Script("Who are you?", "Just a voice in the hall.");
        Chats["data/chat/Morrow.json"] = Script("Is it late?", "It is always late here.");
        Files.Add("audio/click.wav");
        Files.Add("audio/msg_a.wav");
        Files.Add("audio/msg_b.wav");
    }

    public string Parent { get; }
    public string Root { get; }
    public JsonArray Guess { get; } = new();
    public JsonArray Illusion { get; } = new();
    public JsonArray Characters { get; } = new();
    public Dictionary<string, JsonArray> Chats { get; } = new();
    /// <summary>
    /// Holds media paths relative to Root. The JSON documents are not listed, because Write makes
    /// them from the other properties.
    /// </summary>
    public HashSet<string> Files { get; } = new();

    /// <summary>
    /// Holds one single clip and one random group of two; the constructor adds the same three paths
    /// to Files.
    /// </summary>
    public JsonObject Audio { get; } = new()
    {
        ["audioDataSet"] = new JsonArray(new JsonObject { ["audioType"] = "CLICK", ["audioClip"] = "audio/click.wav" }),
        ["audioRandomAsset"] = new JsonArray(new JsonObject
        {
            ["audioType"] = "Message",
            ["audioClips"] = new JsonArray("audio/msg_a.wav", "audio/msg_b.wav"),
        }),
    };

    public JsonObject Notifications { get; } = new()
    {
        ["dataList"] = new JsonArray(new JsonObject
        {
            ["channelID"] = "reminders",
            ["channelName"] = "Reminders",
            ["channelDes"] = "Come back to the manor",
            ["enableVibration"] = true,
            ["virationPattern"] = new JsonArray(0, 250),
            ["explicitID"] = 4,
            ["smallIconName"] = "icon_small",
            ["largeIconName"] = "icon_large",
            ["notiType"] = "DAILY_12_AM",
        }),
        ["contents"] = new JsonArray("The hall is quiet tonight."),
    };

    /// <summary>
    /// Shared by both lists, so a question and an illusion with the same number name the same card.
    /// </summary>
    public static string Card(int character) => $"characters/c{character}/card.png";

    /// <summary>
    /// Takes the list position, not the index field, and returns the live node, so a change made to
    /// it shows up in the next Write.
    /// </summary>
    public JsonObject Entry(JsonArray list, int position) => (JsonObject)list[position]!;

    /// <summary>Writes the folder as it stands; files named in <paramref name="leaveOut"/> are not created.</summary>
    public string Write(params string[] leaveOut)
    {
        // The placeholders hold just one letter: they make a path exist but cannot be decoded as
        // media.
        foreach (var file in Files)
            if (Array.IndexOf(leaveOut, file) < 0) Put(file, "x");
        // A JSON node can have only one parent. Wrapping the list itself would tie it to this
        // temporary object and make a second Write throw, so a clone is wrapped instead.
        Put("data/GuessAsset.json", new JsonObject { ["DataList"] = Guess.DeepClone() }.ToJsonString());
        Put("data/GuessIllusionAsset.json", new JsonObject { ["DataList"] = Illusion.DeepClone() }.ToJsonString());
        Put("data/ScaryCharacterAsset.json", new JsonObject { ["dataList"] = Characters.DeepClone() }.ToJsonString());
        foreach (var (path, list) in Chats) Put(path, new JsonObject { ["dataList"] = list.DeepClone() }.ToJsonString());
        // These two are already root objects and need no wrapper, hence no clone.
        Put("data/AudioAsset.json", Audio.ToJsonString());
        Put("data/NotificationConfig.json", Notifications.ToJsonString());
        // Runs last so that leaveOut can also name a JSON document, such as data/AudioAsset.json,
        // which the lines above have just written.
        foreach (var file in leaveOut) File.Delete(Path.Combine(Root, file));
        return Root;
    }

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so a call after Write can swap a
    /// document for any text, valid JSON or not.
    /// </summary>
    public void Put(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Index 0 is unlocked and higher ones are locked. Icon starts as null and is set afterwards
    /// where wanted; a null clip still leaves a videoCall object with its videoName.
    /// </summary>
    private static JsonObject Character(int index, string name, string chat, string? clip, string videoName) => new()
    {
        ["Index"] = index,
        ["Icon"] = null,
        ["NameCharacter"] = name,
        ["scaryCharacter"] = name,
        ["isLocked"] = index > 0,
        ["questionAndAnswerAsset"] = chat,
        ["videoCall"] = new JsonObject { ["clip"] = clip, ["videoName"] = videoName },
    };

    /// <summary>
    /// Gives a script two lines with IDs 0 and 1; only the first differs between scripts.
    /// </summary>
    private static JsonArray Script(string question, string answer) => new(
        new JsonObject { ["ID"] = 0, ["Question"] = question, ["Answer"] = answer },
        new JsonObject { ["ID"] = 1, ["Question"] = "And then?", ["Answer"] = "Then the lights go out." });

    public void Dispose()
    {
        // If Write was never called the folder does not exist; the resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed too.
        try { Directory.Delete(Parent, true); }
        catch (IOException) { }
    }
}
