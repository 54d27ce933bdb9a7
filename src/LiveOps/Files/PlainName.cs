namespace MurmurManor.LiveOps.Files;

/// <summary>
/// File and id names that outside input may use: letters, digits, '_', '-' and inner dots, nothing
/// that could name a folder or leave one.
/// </summary>
internal static class PlainName
{
    public const int MaxLength = 128;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.' || name.Contains(".."))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/>, or null when the name is not plain or its link leads out of the folder.</summary>
    public static string? Resolve(string folder, string? name)
    {
        if (!IsValid(name))
        {
            return null;
        }
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        // Belt and braces: the name check already rules out separators.
        if (!InFolder(full, root))
        {
            return null;
        }
        // A link in the folder must not hand out a file from elsewhere (one to a sibling is fine), and a
        // dangling one counts as missing.
        var info = new FileInfo(full);
        if (info.LinkTarget is null)
        {
            return full;
        }
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is { Exists: true } && InFolder(Path.GetFullPath(target.FullName), root) ? full : null;
    }

    private static bool InFolder(string path, string root) =>
        string.Equals(Path.GetDirectoryName(path), root, StringComparison.Ordinal);
}
