using System.Text.Json.Nodes;

/// <summary>Reads the character list and the chat scripts it points to.</summary>
internal sealed class CharacterCatalogueReader
{
    private readonly string _root;
    private readonly List<string> _errors;
    // Characters may share a script; each file is read once.
    private readonly Dictionary<string, QuestionAndAnswerAsset> _chats = new(StringComparer.Ordinal);
    // Scripts whose list was read and held no line: the chat would offer nothing to ask.
    private readonly HashSet<QuestionAndAnswerAsset> _empty = new();

    public CharacterCatalogueReader(string root, List<string> errors)
    {
        _root = root;
        _errors = errors;
    }

    public ScaryCharacterAsset Read()
    {
        var file = new CatalogueFile(_root, "data/ScaryCharacterAsset.json", _errors);
        var asset = new ScaryCharacterAsset { Name = nameof(ScaryCharacterAsset) };
        var list = file.OpenList("dataList");
        if (list == null) return asset;
        var seen = new Dictionary<int, int>();
        for (var p = 0; p < list.Count; p++)
        {
            var entry = file.Entry(list, p);
            if (entry == null) continue;
            var index = file.Int(entry, p, "Index");
            // Saved unlocks and the call flow find a character again by its Index.
            if (index is { } i)
            {
                if (seen.TryGetValue(i, out var first)) file.Error(p, $"Index {i} repeats entry {first}");
                else seen[i] = p;
            }
            var chatPath = file.FilePath(entry, p, "questionAndAnswerAsset", true);
            var chat = chatPath == null ? null : ReadChat(chatPath);
            if (chat != null && _empty.Contains(chat)) file.Error(p, $"questionAndAnswerAsset \"{chatPath}\" has no questions");
            asset.dataList.Add(new CharacterConfig
            {
                Index = index ?? 0,
                Icon = file.FilePath(entry, p, "Icon"),
                NameCharacter = file.Text(entry, p, "NameCharacter") ?? string.Empty,
                scaryCharacter = ReadCharacter(file, entry, p),
                isLocked = file.Bool(entry, p, "isLocked"),
                questionAndAnswerAsset = chat,
                videoCall = ReadVideoCall(file, entry, p),
            });
        }
        return asset;
    }

    private static ScaryCharacter ReadCharacter(CatalogueFile file, JsonObject entry, int p)
    {
        var name = file.Text(entry, p, "scaryCharacter", true);
        if (name == null) return ScaryCharacter.None;
        // By name only: a number would pass Enum.TryParse even when no character has it.
        if (Array.IndexOf(Enum.GetNames<ScaryCharacter>(), name) >= 0) return Enum.Parse<ScaryCharacter>(name);
        file.Error(p, $"scaryCharacter \"{name}\" is not a character");
        return ScaryCharacter.None;
    }

    private static VideoCall ReadVideoCall(CatalogueFile file, JsonObject entry, int p)
    {
        var call = new VideoCall();
        if (entry["videoCall"] is not JsonObject node)
        {
            file.Error(p, entry["videoCall"] == null ? "videoCall is missing" : "videoCall must be an object");
            return call;
        }
        call.clip = file.Clip(node, p, "clip", "videoCall.clip");
        call.videoName = file.FileName(node, p, "videoName", "videoCall.videoName") ?? string.Empty;
        // Without a clip the call plays (or first downloads) the file of that name.
        if (!CatalogueFile.Given(node, "clip") && !CatalogueFile.Given(node, "videoName")) file.Error(p, "videoCall has neither clip nor videoName");
        return call;
    }

    private QuestionAndAnswerAsset ReadChat(string relative)
    {
        var file = new CatalogueFile(_root, relative, _errors);
        var key = file.FullPath(relative);
        if (_chats.TryGetValue(key, out var known)) return known;
        var asset = new QuestionAndAnswerAsset { Name = Path.GetFileNameWithoutExtension(relative) };
        _chats[key] = asset;
        var list = file.OpenList("dataList");
        if (list == null) return asset;
        if (list.Count == 0) _empty.Add(asset);
        for (var p = 0; p < list.Count; p++)
        {
            var entry = file.Entry(list, p);
            if (entry == null) continue;
            var question = file.Text(entry, p, "Question", true);
            // A blank question would be a button with nothing on it, posting nothing.
            if (question != null && string.IsNullOrWhiteSpace(question)) file.Error(p, "Question is empty");
            asset.dataList.Add(new QuestionAndAnswerData
            {
                ID = file.Int(entry, p, "ID") ?? p,
                Question = question ?? string.Empty,
                Answer = file.Text(entry, p, "Answer", true) ?? string.Empty,
            });
        }
        return asset;
    }
}
