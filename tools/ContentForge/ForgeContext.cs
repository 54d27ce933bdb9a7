namespace MurmurManor.ContentForge;

/// <summary>What every generator needs: the seed, where to write, a scratch folder outside the output, and a log.</summary>
internal sealed class ForgeContext(int seed, string outDir, Action<string> log)
{
    public int Seed { get; } = seed;

    public string OutDir { get; } = outDir;

    public string WorkDir { get; } = Path.Combine(Path.GetTempPath(), "contentforge-" + Guid.NewGuid().ToString("N"));

    public void Log(string line)
    {
        lock (this)
        {
            log(line);
        }
    }

    /// <summary>Absolute path of a content-relative path, with its folder created.</summary>
    public string Out(string relative)
    {
        string full = Path.Combine(OutDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public Rng Rng(string name) => ContentForge.Rng.For(Seed, name);
}
