namespace MurmurManor.Engine.Storage;

/// <summary>
/// Where an unreadable file is kept for a person to look at: "NAME.corrupt", then "NAME.corrupt.2", ".3" and
/// so on, so an earlier copy is never overwritten by a later one.
/// </summary>
public static class AsideCopy
{
    public static string FreeName(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt.{n}";
        return aside;
    }

    /// <summary>Moves the file aside; the name it got, or null with <paramref name="error"/> set when the move failed.</summary>
    public static string? Move(string path, out string? error)
    {
        var aside = FreeName(path);
        try
        {
            File.Move(path, aside, false);
            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Copies the file aside and leaves it in place; the copy's name, or null with <paramref name="error"/>.</summary>
    public static string? Copy(string path, out string? error)
    {
        var aside = FreeName(path);
        try
        {
            File.Copy(path, aside, false);
            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
