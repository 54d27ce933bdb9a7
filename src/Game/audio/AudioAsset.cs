/*
 * Maps sound types to clips in two ways: one fixed clip per type, or a list to pick from. FromJson
 * fills the array and the lists, but the dictionary behind GetClip stays empty until InitDic runs,
 * which AudioManager and SoundManager do when created. The random lists are searched directly and
 * need no such step.
 */
using MurmurManor.Engine.Audio;

/// <summary>The clip table: each sound type's clip, and lists of clips to pick from.</summary>
public class AudioAsset : DataAsset
{
    [Serializable]
    public struct AudioData
    {
        public AudioType audioType;
        public AudioClip? audioClip;
    }

    public AudioData[] audioDataSet = Array.Empty<AudioData>();
    public List<AudioContent> audioRandomAsset = new();
    public Dictionary<AudioType, AudioClip?> dicClips = new();

    /// <summary>
    /// The first entry of a type wins and later duplicates are ignored, so a second call on a
    /// shared asset does no harm.
    /// </summary>
    public void InitDic()
    {
        foreach (var pair in audioDataSet) dicClips.TryAdd(pair.audioType, pair.audioClip);
    }

    public AudioClip? GetClip(AudioType type)
    {
        if (dicClips.TryGetValue(type, out var clip)) return clip;
        MurmurManor.Engine.Logging.Log.Error(string.Format("Missing audio type :{0}", type));
        return null;
    }

    public AudioClip? GetRandomClip(AudioType type)
    {
        var content = audioRandomAsset.FirstOrDefault(c => c.audioType == type);
        if (content == null || content.audioClips.Count == 0) return null;
        return content.audioClips[World.Current.Random.Next(content.audioClips.Count)];
    }

    /// <summary>
    /// Steps through the list in order, despite the name. The caller keeps the index: with three
    /// clips, -1 gives 0, 1 gives 2, and 2 wraps to 0.
    /// </summary>
    public AudioClip? GetRandomClip(AudioType type, ref int currentIndex)
    {
        var content = audioRandomAsset.FirstOrDefault(c => c.audioType == type);
        if (content == null || content.audioClips.Count == 0) return null;
        currentIndex = currentIndex + 1 < content.audioClips.Count ? currentIndex + 1 : 0;
        return content.audioClips[currentIndex];
    }

    /// <summary>Builds the table from the shipped JSON, each clip decoded once, off the frame thread.</summary>
    public static AudioAsset FromJson(AudioTableJson json, Logger log, BackgroundWork? work = null)
    {
        var cache = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        AudioClip Load(string path)
        {
            // Paths used by several entries share one clip; the comparison is case-sensitive.
            if (!cache.TryGetValue(path, out var c)) cache[path] = c = AudioClip.LoadInBackground(path, log, work);
            return c;
        }
        var asset = new AudioAsset { Name = "AudioAsset" };
        var pairs = new List<AudioData>();
        foreach (var p in json.audioDataSet)
        {
            // An entry whose name is not in AudioType is skipped, so the rest of the table still
            // loads.
            if (!Enum.TryParse<AudioType>(p.audioType, out var type)) continue;
            pairs.Add(new AudioData { audioType = type, audioClip = Load(p.fullPath) });
        }
        asset.audioDataSet = pairs.ToArray();
        foreach (var r in json.audioRandomAsset)
        {
            if (!Enum.TryParse<AudioType>(r.audioType, out var type)) continue;
            asset.audioRandomAsset.Add(new AudioContent { audioType = type, audioClips = r.fullPaths.Select(Load).ToList<AudioClip?>() });
        }
        return asset;
    }
}
