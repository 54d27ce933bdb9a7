/*
 * Returns the stored id if it is usable, otherwise makes a new GUID and tries to store it. I/O and
 * access errors are logged, not thrown, so the caller still gets an id.
 */
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Storage;

namespace MurmurManor.Sdk.Analytics;

/// <summary>This installation's id: made once, kept in the data folder as "install-id".</summary>
internal static class InstallId
{
    public const string FileName = "install-id";

    public static string LoadOrCreate(string dataDir, Logger log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text)) return text;
                log.Warning($"{FileName} holds no usable id; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot read {FileName}: {e.Message}");
        }
        // Reached when the file is absent, unusable or unreadable.
        var id = Guid.NewGuid().ToString("D");
        try
        {
            WholeFile.WriteText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot keep {FileName}: {e.Message}; this run uses {id}");
        }
        return id;
    }

    /// <summary>
    /// The 36-character GUID made above passes this check, so a stored one is taken again on the
    /// next run.
    /// </summary>
    private static bool IsValid(string id)
        => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');
}
