namespace MurmurManor.Engine.Core;

/// <summary>
/// Where the game's content folder is: the "content.dir" setting, else the nearest "content" folder up from the
/// program: beside it in an installed build, the checkout's own when run from a build inside the repository.
/// </summary>
public static class ContentPaths
{
    public static string FindRoot(Settings? settings = null)
    {
        var set = settings?.GetString("content.dir");
        if (!string.IsNullOrEmpty(set)) return Path.GetFullPath(set);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "data")) || File.Exists(Path.Combine(dir.FullName, "MurmurManor.slnx")))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Resolves a content-relative path ("audio/click.wav"); null when it would leave the content folder.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }
}
