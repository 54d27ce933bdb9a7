namespace MurmurManor.LiveOps.Files;

/// <summary>
/// Writes a file whole or not at all: to "NAME.tmp" beside it, to the disk, then renamed over it. A service
/// killed mid-write leaves no half file under the name that the next start takes as already there.
/// </summary>
internal static class WholeFile
{
    public static void Write(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}
