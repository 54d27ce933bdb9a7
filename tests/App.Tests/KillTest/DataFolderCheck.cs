using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Sdk.Notifications;

namespace MurmurManor.App.Tests.KillTest;

/// <summary>
/// What a data folder left by a killed game must look like: every file the game reads back is whole and reads
/// as the game reads it, nothing was set aside as unreadable, and what a write in progress leaves (a temporary
/// file beside its target) has a name the game never takes as data, a bounded number of them.
/// </summary>
internal static partial class DataFolderCheck
{
    public const int MostLeftovers = 12;

    // Lines the game writes when a file of its own does not read back as it was written.
    private static readonly string[] LoadProblems =
    [
        "could not be read", "corrupt", "no usable", "cannot read", "not usable", "refused", "could not be seeded",
        "unhandled exception",
    ];

    /// <summary>The problems found, one line each; empty when the folder is sound.</summary>
    /// <param name="served">Bodies a download may hold, by the file's path inside the folder.</param>
    public static List<string> Problems(string dataDir, IReadOnlyDictionary<string, byte[]> served)
    {
        var problems = new List<string>();
        var leftovers = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(dataDir, file).Replace('\\', '/');
            try
            {
                var problem = Check(dataDir, name, served, leftovers);
                if (problem != null) problems.Add($"{name}: {problem}");
            }
            catch (FileNotFoundException)
            {
                // A temporary file the game's last moments removed while we looked.
            }
        }
        if (leftovers.Count > MostLeftovers) problems.Add($"{leftovers.Count} temporary files left: {string.Join(", ", leftovers)}");
        return problems;
    }

    private static string? Check(string dataDir, string name, IReadOnlyDictionary<string, byte[]> served, List<string> leftovers)
    {
        var path = Path.Combine(dataDir, name);
        if (name.Contains(".corrupt", StringComparison.Ordinal)) return "set aside as unreadable";
        if (served.TryGetValue(name, out var body))
        {
            var got = File.ReadAllBytes(path);
            return got.AsSpan().SequenceEqual(body) ? null : $"{got.Length} bytes, not the {body.Length} served";
        }
        switch (name)
        {
            case "game.log":
            case "instance.lock":
            case "notifications.json.lock": // held, never written
            case "settings.json": // the player's own, never written by the game
                return null;
            case "prefs.json": return PreferencesProblem(path);
            case "analytics-queue.json": return QueueProblem(File.ReadAllText(path));
            case "notifications.json": return ScheduleProblem(path);
            case "consent.txt":
                return File.ReadAllText(path) is "obtained\n" or "declined\n" ? null : $"holds \"{File.ReadAllText(path)}\"";
            case "install-id":
                return IdPattern().IsMatch(File.ReadAllText(path)) ? null : $"holds \"{File.ReadAllText(path)}\"";
            case "permissions.json":
            case "liveops/ads.json":
            case "liveops/remote-config.json":
                return JsonProblem(File.ReadAllText(path));
        }
        // The backend's database keeps itself whole through its own journal.
        if (name.StartsWith("liveops/events.db", StringComparison.Ordinal)) return null;
        if (name.StartsWith("ad-media/", StringComparison.Ordinal) && name.EndsWith(".mp4", StringComparison.Ordinal))
        {
            var shipped = Path.Combine(ContentPaths.FindRoot(), "ads", Path.GetFileName(name));
            if (!File.Exists(shipped)) return "no such creative is served";
            var got = File.ReadAllBytes(path);
            return got.AsSpan().SequenceEqual(File.ReadAllBytes(shipped)) ? null : $"{got.Length} bytes, not the creative's {new FileInfo(shipped).Length}";
        }
        if (LeftoverPattern().IsMatch(name))
        {
            leftovers.Add(name);
            return null;
        }
        return "a file this check does not know";
    }

    /// <summary>Load-problem lines among <paramref name="lines"/> (warnings and errors of the log).</summary>
    public static List<string> LoadProblemLines(IEnumerable<string> lines)
        => lines.Where(l => (l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[warning]", StringComparison.Ordinal))
                            && LoadProblems.Any(p => l.Contains(p, StringComparison.OrdinalIgnoreCase)))
            .ToList();

    private static string? PreferencesProblem(string path)
        => ReadInACopy(path, w =>
        {
            w.Prefs.HasKey("Sound"); // the first question loads the file
            return null;
        });

    private static string? ScheduleProblem(string path)
        => JsonProblem(File.ReadAllText(path)) ?? ReadInACopy(path, w =>
        {
            new ReminderStore(w.DataDir, w.Log).Read();
            return null;
        });

    /// <summary>
    /// Reads the file with the game's own code in a copy of the folder (where it may be set aside, the original
    /// not): what <paramref name="read"/> says, every warning and error it logged, and a copy set aside.
    /// </summary>
    private static string? ReadInACopy(string path, Func<World, string?> read)
    {
        using var scratch = new TempDir("mm-kill-read-");
        var name = Path.GetFileName(path);
        File.Copy(path, Path.Combine(scratch, name));
        var errors = new List<string>();
        using (var world = new World(new WorldOptions { DataDir = scratch, ManualClock = true, EchoLogToStderr = false }))
        {
            world.Log.MessageLogged += (text, _, level) =>
            {
                if (level != LogLevel.Info) lock (errors) errors.Add(text);
            };
            if (read(world) is { } problem) errors.Add(problem);
        }
        if (Directory.EnumerateFiles(scratch, name + ".corrupt*").Any()) errors.Add("the game set it aside");
        return errors.Count == 0 ? null : string.Join("; ", errors);
    }

    private static string? QueueProblem(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["events"] is not JsonArray events) return "no events list";
            return events.All(e => e is JsonObject o && o["event"] is JsonObject) ? null : "an entry without its event";
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private static string? JsonProblem(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return null;
        }
        catch (JsonException e)
        {
            return $"{text.Length} characters that do not read: {e.Message}";
        }
    }

    [GeneratedRegex("^[0-9A-Za-z_-]{1,64}$")]
    private static partial Regex IdPattern();

    // A write in progress: "X.tmp", "X.part", or a download's own "NAME.mp4.N" (and its ".part").
    [GeneratedRegex(@"(\.tmp|\.part|\.mp4\.\d+)$")]
    private static partial Regex LeftoverPattern();
}
