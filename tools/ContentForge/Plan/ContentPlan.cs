using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Cast;

namespace MurmurManor.ContentForge.Plan;

/// <summary>
/// Which character goes where: the catalogues are read in blocks of eight entries whose
/// characters are each other's wrong answers, so every block holds eight different characters.
/// </summary>
internal sealed class ContentPlan
{
    public const int BlockSize = 8;

    public required IReadOnlyList<VoiceEntry> Voices { get; init; }

    public required IReadOnlyList<IllusionEntry> Illusions { get; init; }

    public required IReadOnlyList<CallEntry> Calls { get; init; }

    public static ContentPlan Build(int seed, IReadOnlyList<CharacterDesign> cast, int voiceBlocks = 3, int illusionBlocks = 2)
    {
        var voices = new List<VoiceEntry>();
        var voiceChars = Blocks(Rng.For(seed, "plan/voice"), cast, voiceBlocks);
        var locked = LockedSet(Rng.For(seed, "plan/lock"), voiceChars.Count);
        var seen = new Dictionary<CharacterDesign, int>();
        for (int i = 0; i < voiceChars.Count; i++)
        {
            var ch = voiceChars[i];
            int n = seen.GetValueOrDefault(ch);
            seen[ch] = n + 1;
            voices.Add(new VoiceEntry(i, ch, n % ch.VoiceLines.Length, locked.Contains(i)));
        }

        var illusionChars = Blocks(Rng.For(seed, "plan/illusion"), cast, illusionBlocks);
        var rng = Rng.For(seed, "plan/illusion-video");
        var builtIn = Enumerable.Range(0, illusionChars.Count).ToList();
        rng.Shuffle(builtIn);
        var builtInSet = builtIn.Take(illusionChars.Count / 2).ToHashSet();
        var styles = Enum.GetValues<HideStyle>();
        var illusions = illusionChars
            .Select((ch, i) => new IllusionEntry(i, ch, styles[i % styles.Length], builtInSet.Contains(i)))
            .ToList();

        // Three calls come from the server; the first character of the gallery always ships with the game.
        var callRng = Rng.For(seed, "plan/call");
        var remote = Enumerable.Range(1, cast.Count - 1).ToList();
        callRng.Shuffle(remote);
        var remoteSet = remote.Take(3).ToHashSet();
        var lockedCalls = remote.Skip(3).Take(3).ToHashSet();
        var calls = cast.Select((ch, i) => new CallEntry(i + 1, ch, !remoteSet.Contains(i), lockedCalls.Contains(i))).ToList();

        return new ContentPlan { Voices = voices, Illusions = illusions, Calls = calls };
    }

    /// <summary>
    /// Blocks of eight different characters. Each block leaves out two characters, taken in turn
    /// from a shuffled order, so that over several blocks everyone appears about equally often.
    /// </summary>
    private static List<CharacterDesign> Blocks(Rng rng, IReadOnlyList<CharacterDesign> cast, int blocks)
    {
        if (cast.Count < BlockSize)
        {
            throw new ArgumentException($"a block needs {BlockSize} different characters, the cast has {cast.Count}");
        }
        var order = cast.ToList();
        rng.Shuffle(order);
        int skip = cast.Count - BlockSize;
        var result = new List<CharacterDesign>();
        for (int b = 0; b < blocks; b++)
        {
            var left = Enumerable.Range(0, skip).Select(k => order[(b * skip + k) % order.Count]).ToHashSet();
            var block = cast.Where(ch => !left.Contains(ch)).ToList();
            rng.Shuffle(block);
            result.AddRange(block);
        }
        return result;
    }

    /// <summary>About a third of the collection starts locked; the very first entry never does.</summary>
    private static HashSet<int> LockedSet(Rng rng, int count)
    {
        var candidates = Enumerable.Range(1, count - 1).ToList();
        rng.Shuffle(candidates);
        return candidates.Take((count + 1) / 3).ToHashSet();
    }
}
