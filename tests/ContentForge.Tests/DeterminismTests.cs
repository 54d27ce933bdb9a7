namespace MurmurManor.ContentForge.Tests;

[Collection(ForgeCollection.Name)]
public sealed class DeterminismTests(ForgeRuns runs)
{
    // Written by the backend's configuration, not by the generator.
    private static bool NotOurs(string rel) => rel == "server/remote-config.json";

    [Fact]
    public void SameSeedGivesTheSameBytesForTheWholeTree()
    {
        var a = ForgeRuns.Hashes(runs.First);
        var b = ForgeRuns.Hashes(runs.Second);

        Assert.Equal(a.Keys, b.Keys);
        var differing = a.Keys.Where(k => a[k] != b[k]).ToList();
        Assert.True(differing.Count == 0, "differ between runs: " + string.Join(", ", differing));
        // Videos and sounds are the parts most likely to drift; make sure they were compared at all.
        Assert.Contains(a.Keys, k => k.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Contains(a.Keys, k => k.EndsWith(".wav", StringComparison.Ordinal));
        Assert.Contains(a.Keys, k => k.EndsWith(".ogg", StringComparison.Ordinal));
    }

    /// <summary>
    /// Data, sounds and music must match byte for byte; pictures and videos are drawn anti-aliased, which
    /// may round differently on another processor, so they are compared decoded, within tolerance.
    /// </summary>
    [Fact]
    public void CommittedContentMatchesWhatTheToolWrites()
    {
        string committed = ForgeRuns.CommittedContent();
        Assert.True(Directory.Exists(committed), "no committed content at " + committed);
        var expected = ForgeRuns.Hashes(runs.First);
        var actual = ForgeRuns.Hashes(committed, NotOurs);

        var missing = expected.Keys.Except(actual.Keys).ToList();
        var stale = actual.Keys.Except(expected.Keys).ToList();
        var changed = expected.Keys.Intersect(actual.Keys)
            .Where(k => expected[k] != actual[k])
            .Select(k => (File: k, Why: MediaCompare.IsMedia(k) ? MediaCompare.Difference(Path.Combine(runs.First, k), Path.Combine(committed, k)) : "bytes differ"))
            .Where(c => c.Why is not null)
            .Select(c => $"{c.File} ({c.Why})")
            .ToList();
        Assert.True(missing.Count + stale.Count + changed.Count == 0,
            $"committed content drifted: missing [{string.Join(", ", missing)}], not written by the tool [{string.Join(", ", stale)}], changed [{string.Join(", ", changed)}]");
    }
}
