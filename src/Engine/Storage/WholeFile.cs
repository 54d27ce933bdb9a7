namespace MurmurManor.Engine.Storage;

/// <summary>
/// Writes a file so that it is replaced whole or not at all: the bytes go to "NAME.tmp" beside it, reach the
/// disk, and the temporary file is renamed over the target. A process killed mid-write leaves the previous
/// file (or none) and a ".tmp" that the next write of the same file replaces; nothing reads a ".tmp".
/// </summary>
public static class WholeFile
{
    /// <exception cref="IOException">The folder refuses the write; the target is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The same, for want of rights.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
