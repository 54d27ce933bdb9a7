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

    /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/>, or null when the name is not plain.</summary>
    public static string? Resolve(string folder, string? name)
    {
        if (!IsValid(name))
        {
            return null;
        }
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        // Belt and braces: the name check already rules out separators.
        return string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
            ? full
            : null;
    }
}
