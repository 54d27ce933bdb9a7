using System.Security.Cryptography;
using MurmurManor.Tests.Shared;

namespace MurmurManor.ContentForge.Tests;

/// <summary>Runs the whole generator twice on seed 1 into two fresh folders, once for all tests that need output.</summary>
public sealed class ForgeRuns : IDisposable
{
    public const int Seed = 1;

    private readonly TempDir _first = new("mm-forge-"), _second = new("mm-forge-");

    public string First => _first.Path;

    public string Second => _second.Path;

    public ForgeRuns()
    {
        Forge.Run(Seed, First, _ => { });
        Forge.Run(Seed, Second, _ => { });
    }

    /// <summary>Relative path (with '/') → SHA-256 of every file under the folder.</summary>
    public static SortedDictionary<string, string> Hashes(string root, Func<string, bool>? skip = null)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (skip is not null && skip(rel))
            {
                continue;
            }
            using var fs = File.OpenRead(file);
            result[rel] = Convert.ToHexString(SHA256.HashData(fs));
        }
        return result;
    }

    /// <summary>The repository's committed content folder, found by walking up to the solution file.</summary>
    public static string CommittedContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "MurmurManor.slnx")))
        {
            dir = dir.Parent;
        }
        if (dir is null)
        {
            throw new DirectoryNotFoundException("repository root (MurmurManor.slnx) not found above " + AppContext.BaseDirectory);
        }
        return Path.Combine(dir.FullName, "content");
    }

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }
}
