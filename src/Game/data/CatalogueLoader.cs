using System.Text.Json.Nodes;

/// <summary>
/// Reads the shipped data assets under "data/" of the content folder and checks what the game relies on:
/// an entry for every index, in order; question lists in blocks of eight different characters; unique
/// character indices; a clip or a plain video file name for every video; every referenced file present inside
/// the content folder. A broken rule throws a <see cref="CatalogueException"/> naming the file, the entry and the rule.
/// </summary>
public sealed class CatalogueLoader
{
    public const int BlockSize = 8;

    public CatalogueLoader(string root) => Root = Path.GetFullPath(root);

    /// <summary>A loader for the running world's content folder (the "content.dir" setting, else the one found near the program).</summary>
    public static CatalogueLoader ForCurrentWorld() => new(ContentPaths.FindRoot(World.Current.Settings));

    public string Root { get; }

    public GameCatalogues LoadCatalogues()
    {
        var errors = new List<string>();
        var guess = ReadGuess(errors);
        var illusion = ReadIllusion(errors);
        var characters = new CharacterCatalogueReader(Root, errors).Read();
        if (errors.Count > 0) throw new CatalogueException(errors);
        return new GameCatalogues(guess, illusion, characters);
    }

    public AudioTableJson LoadAudioTable(IReadOnlyCollection<string>? knownTypes = null)
        => ThrowOnErrors(errors => new AudioTableReader(Root, errors).Read(knownTypes));

    public NotificationJson LoadNotifications(IReadOnlyCollection<string>? knownTypes = null)
        => ThrowOnErrors(errors => new NotificationReader(Root, errors).Read(knownTypes));

    private static T ThrowOnErrors<T>(Func<List<string>, T> read)
    {
        var errors = new List<string>();
        var result = read(errors);
        if (errors.Count > 0) throw new CatalogueException(errors);
        return result;
    }

    private GuessAsset ReadGuess(List<string> errors)
    {
        var asset = new GuessAsset { Name = nameof(GuessAsset) };
        ReadQuestions("data/GuessAsset.json", errors, asset.DataList, (file, entry, p) => new GuessData
        {
            index = ReadIndex(file, entry, p),
            videoClip = file.Clip(entry, p, "videoClip"),
            answerImg = file.FilePath(entry, p, "answerImg", true),
            nameVideo = file.FileName(entry, p, "nameVideo") ?? string.Empty,
            spriteCollection = file.FilePath(entry, p, "spriteCollection"),
            IsLock = file.Bool(entry, p, "IsLock"),
        }, data => data.answerImg);
        return asset;
    }

    private GuessIllusionAsset ReadIllusion(List<string> errors)
    {
        var asset = new GuessIllusionAsset { Name = nameof(GuessIllusionAsset) };
        ReadQuestions("data/GuessIllusionAsset.json", errors, asset.DataList, (file, entry, p) => new GuessIllusionData
        {
            index = ReadIndex(file, entry, p),
            videoClip = file.Clip(entry, p, "videoClip"),
            answerImg = file.FilePath(entry, p, "answerImg", true),
            nameVideo = file.FileName(entry, p, "nameVideo") ?? string.Empty,
            questionImg = file.FilePath(entry, p, "questionImg", true),
        }, data => data.answerImg);
        return asset;
    }

    // Both question lists: one entry per position, each with a video, in blocks of eight different characters.
    private void ReadQuestions<T>(string relative, List<string> errors, List<T> into,
        Func<CatalogueFile, JsonObject, int, T> read, Func<T, string?> card)
    {
        var file = new CatalogueFile(Root, relative, errors);
        var list = file.OpenList("DataList");
        if (list == null) return;
        var cards = new string?[list.Count];
        for (var p = 0; p < list.Count; p++)
        {
            var entry = file.Entry(list, p);
            if (entry == null) continue;
            var data = read(file, entry, p);
            // Without a clip the video is played from the file of that name, fetched first when missing.
            if (!CatalogueFile.Given(entry, "videoClip") && !CatalogueFile.Given(entry, "nameVideo"))
                file.Error(p, "has neither videoClip nor nameVideo");
            cards[p] = card(data);
            into.Add(data);
        }
        CheckBlocks(file, cards);
    }

    // The game looks questions up by index and by position alike, so the two must agree.
    private static int ReadIndex(CatalogueFile file, JsonObject entry, int position)
    {
        var index = file.Int(entry, position, "index");
        if (index != null && index != position) file.Error(position, $"index is {index}, expected its position {position}");
        return index ?? position;
    }

    // Each block of eight questions shows its eight characters as each other's wrong answers.
    private static void CheckBlocks(CatalogueFile file, string?[] cards)
    {
        if (cards.Length == 0) file.Error($"no entries, expected blocks of {BlockSize}");
        else if (cards.Length % BlockSize != 0) file.Error($"{cards.Length} entries, expected a multiple of {BlockSize}");
        for (var start = 0; start + BlockSize <= cards.Length; start += BlockSize)
        {
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var p = start; p < start + BlockSize; p++)
            {
                if (cards[p] is not { } card) continue;
                var key = file.FullPath(card);
                if (seen.TryGetValue(key, out var first))
                    file.Error(p, $"answerImg \"{card}\" repeats entry {first}; the block of entries {start}-{start + BlockSize - 1} needs {BlockSize} different characters");
                else
                    seen[key] = p;
            }
        }
    }
}
