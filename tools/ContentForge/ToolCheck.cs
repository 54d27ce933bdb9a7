/*
 * Looks for each needed program in the directories of a search path and builds a single install
 * hint naming those not found, or returns null when none is missing.
 */
namespace MurmurManor.ContentForge;

/// <summary>Finds the external programs the voices, sounds and videos are made with.</summary>
internal static class ToolCheck
{
    /// <summary>
    /// The program name is what gets searched for, while the package text goes into the command and
    /// may hold several packages.
    /// </summary>
    private static readonly (string Program, string Package)[] Needed =
    [
        ("ffmpeg", "ffmpeg"),
        ("espeak-ng", "espeak-ng"),
        ("sox", "sox libsox-fmt-all"),
        ("oggenc", "vorbis-tools"),
    ];

    /// <summary>The one-line install hint, or null when every program is on PATH.</summary>
    public static string? MissingHint() => MissingHint(Environment.GetEnvironmentVariable("PATH") ?? "");

    public static string? MissingHint(string searchPath)
    {
        var missing = Needed.Where(n => FindOnPath(n.Program, searchPath) is null).ToList();
        if (missing.Count == 0)
        {
            return null;
        }
        // Without sox and oggenc, the programs read "sox, oggenc" and the packages "sox
        // libsox-fmt-all vorbis-tools".
        string programs = string.Join(", ", missing.Select(m => m.Program));
        string packages = string.Join(" ", missing.Select(m => m.Package));
        return $"Missing {programs}: install with `apt-get install -y {packages}`";
    }

    private static string? FindOnPath(string program, string searchPath)
    {
        // An empty path gives no directories, so each program counts as missing.
        foreach (string dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
