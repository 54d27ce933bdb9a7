namespace MurmurManor.LiveOps.Hosting;

/// <summary>Finds the repository's content folder when none is given.</summary>
internal static class ContentLocator
{
    public static string Resolve(string? given)
    {
        if (!string.IsNullOrWhiteSpace(given))
        {
            return Path.GetFullPath(given);
        }
        // From bin/Debug/net10.0 (or an App's output) up to the folder holding content/.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
