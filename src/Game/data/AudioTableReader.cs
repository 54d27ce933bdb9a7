/*
 * Turns the sound table's JSON into an AudioTableJson, first the single-clip entries, then the
 * entries with several clips. CatalogueFile does the parsing and path checks and adds each broken
 * rule to the error list passed to the constructor. Read does not throw for a broken rule: it
 * leaves out the bad entry or clip and goes on, so one run gathers many errors. The caller must
 * therefore check that list before using the table.
 */
using System.Text.Json.Nodes;

/// <summary>Reads data/AudioAsset.json: every clip must exist inside the content folder, every type must be known.</summary>
internal sealed class AudioTableReader
{
    private readonly CatalogueFile _file;

    public AudioTableReader(string root, List<string> errors) => _file = new CatalogueFile(root, "data/AudioAsset.json", errors);

    /// <summary>
    /// A null knownTypes turns off the check of type names; the entries are otherwise read the same
    /// way.
    /// </summary>
    public AudioTableJson Read(IReadOnlyCollection<string>? knownTypes)
    {
        var table = new AudioTableJson();
        var top = _file.OpenObject();
        if (top == null) return table;
        var pairs = _file.List(top, "audioDataSet", true);
        // Both lists number their entries from 0, so entry errors need the section name to tell
        // them apart.
        _file.Section = "audioDataSet";
        for (var p = 0; pairs != null && p < pairs.Count; p++)
        {
            var entry = _file.Entry(pairs, p);
            if (entry == null) continue;
            var type = ReadType(entry, p, knownTypes);
            var clip = _file.FilePath(entry, p, "audioClip", true);
            // Type and clip are both read before this test, so an entry with two faults reports
            // both.
            if (type == null || clip == null) continue;
            table.audioDataSet.Add(new AudioPairJson { audioType = type, audioClip = clip, fullPath = _file.FullPath(clip) });
        }
        // This list is optional: when absent it reads as empty without an error.
        var randoms = _file.List(top, "audioRandomAsset", false);
        _file.Section = "audioRandomAsset";
        for (var p = 0; randoms != null && p < randoms.Count; p++)
        {
            var entry = _file.Entry(randoms, p);
            if (entry == null) continue;
            var type = ReadType(entry, p, knownTypes);
            if (type == null) continue;
            var content = new AudioRandomJson { audioType = type };
            if (entry["audioClips"] is not JsonArray clips)
            {
                _file.Error(p, "audioClips must be a list");
                continue;
            }
            for (var c = 0; c < clips.Count; c++)
            {
                var text = clips[c] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
                var clip = text == null ? null : _file.CheckPath(text, p, $"audioClips[{c}]");
                if (text == null) _file.Error(p, $"audioClips[{c}] must be text");
                if (clip == null) continue;
                // Both lists grow together, so a skipped clip leaves no gap and the same index
                // still means the same clip.
                content.audioClips.Add(clip);
                content.fullPaths.Add(_file.FullPath(clip));
            }
            table.audioRandomAsset.Add(content);
        }
        return table;
    }

    private string? ReadType(JsonObject entry, int p, IReadOnlyCollection<string>? knownTypes)
    {
        var type = _file.Text(entry, p, "audioType", true);
        if (type == null || knownTypes == null || knownTypes.Contains(type)) return type;
        _file.Error(p, $"audioType \"{type}\" is not a sound type");
        return null;
    }
}
