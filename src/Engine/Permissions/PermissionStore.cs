/*
 * Holds the answers in a dictionary filled from disk by the constructor, so Get reads memory
 * alone. Set changes the dictionary first and then rewrites the whole file. Text and Parse must
 * stay inverses, because the words one writes are those the other has to recognise at the next
 * start. File access errors and malformed JSON are logged instead of thrown.
 */
using System.Text.Json;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Permissions;

/// <summary>
/// The player's remembered answers, in permissions.json in the data folder. Written to a temporary file and
/// renamed over the old one, so a crash mid-write keeps the previous answers.
/// </summary>
internal sealed class PermissionStore
{
    public const string FileName = "permissions.json";

    private readonly string _path;
    private readonly Logger _log;
    private readonly Dictionary<string, PermissionAnswer> _answers = new(StringComparer.Ordinal);

    public PermissionStore(string dataDir, Logger log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
        Load();
    }

    public PermissionAnswer? Get(string name) => _answers.TryGetValue(name, out var a) ? a : null;

    public void Set(string name, PermissionAnswer answer)
    {
        _answers[name] = answer;
        Save();
    }

    /// <summary>
    /// These words also go into the "permission.answer" trace, so changing one affects both the
    /// saved file and the trace.
    /// </summary>
    public static string Text(PermissionAnswer a) => a switch
    {
        PermissionAnswer.Granted => "granted",
        PermissionAnswer.Denied => "denied",
        _ => "denied_dont_ask",
    };

    private static PermissionAnswer? Parse(string? text) => text switch
    {
        "granted" => PermissionAnswer.Granted,
        "denied" => PermissionAnswer.Denied,
        "denied_dont_ask" => PermissionAnswer.DeniedAndDontAskAgain,
        _ => null,
    };

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            // Thrown to reach the catch below; enumerating a non-object would raise
            // InvalidOperationException, which that catch does not cover.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var answer = p.Value.ValueKind == JsonValueKind.String ? Parse(p.Value.GetString()) : null;
                // An unknown word or a non-string value is skipped, leaving that permission
                // unanswered.
                if (answer != null) _answers[p.Name] = answer.Value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _answers.Clear();
            _log.Error($"Permission answers could not be read ({e.Message}); the player will be asked again.");
        }
    }

    private void Save()
    {
        var tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach (var (name, answer) in _answers) w.WriteString(name, Text(answer));
                w.WriteEndObject();
                w.Flush();
                // Forces the bytes to disk before the rename, so the final name does not come to
                // point at half-written content.
                fs.Flush(true);
            }
            // Runs after the using block because the stream, opened with FileShare.None, must be
            // closed before its file can be moved on Windows.
            File.Move(tmp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The dictionary already has the new answer, so it still holds for this session.
            _log.Error($"Permission answers could not be saved: {e.Message}");
        }
    }
}
