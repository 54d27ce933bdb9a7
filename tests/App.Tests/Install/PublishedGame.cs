using System.Diagnostics;

namespace MurmurManor.App.Tests.Install;

/// <summary>
/// The game as a player gets it: `dotnet publish` of src/App, once for the tests that share this. A folder already
/// published (MURMUR_PUBLISH_DIR, e.g. by a test command that publishes up front) is used as it is.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    public const string ReuseVariable = "MURMUR_PUBLISH_DIR";
    private readonly TempDir? _own;

    public PublishedGame()
    {
        Repository = FindRepository();
        var given = Environment.GetEnvironmentVariable(ReuseVariable);
        if (!string.IsNullOrEmpty(given))
        {
            Folder = Path.GetFullPath(given);
            return;
        }
        _own = new TempDir("mm-publish-");
        Folder = Path.Combine(_own, "publish");
        var (code, text) = Tool.Run("dotnet", new[] { "publish", Path.Combine(Repository, "src", "App"), "-c", "Release", "-nologo", "-v", "quiet", "-o", Folder, "-nodeReuse:false" }, Repository, null, 600_000);
        if (code != 0) throw new InvalidOperationException($"dotnet publish failed (exit {code}): {text}");
    }

    /// <summary>The published folder: the program, its runtime and the content beside it.</summary>
    public string Folder { get; }

    public string Repository { get; }

    /// <summary>A copy of the published folder at <paramref name="target"/>, as a player would unpack it anywhere.</summary>
    public string CopyTo(string target)
    {
        Tool.Run("cp", new[] { "-R", Folder, target }, "/", null, 120_000);
        return target;
    }

    private static string FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MurmurManor.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    public void Dispose() => _own?.Dispose();
}
