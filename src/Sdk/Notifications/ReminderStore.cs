using System.Text.Json;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Storage;

namespace MurmurManor.Sdk.Notifications;

/// <summary>
/// The reminder schedule in the data folder ("notifications.json"), so it outlives the game: the reminder a timer
/// shows is read from it by a process of its own. Every change is a read, change and write under an exclusive lock
/// of "notifications.json.lock", since the game and a reminder's process may both change it at once. A write goes
/// to a temporary file that replaces the schedule whole, so a kill mid-write leaves the previous one.
/// </summary>
public sealed class ReminderStore
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    private readonly Logger? _log;

    public ReminderStore(string dataDir, Logger? log)
    {
        FilePath = Path.Combine(dataDir, FileName);
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>
    /// Writes and reads a schedule of one reminder in memory, so the serializer has built its accessors for these
    /// types (on the calling worker) before the game first schedules reminders on the frame thread.
    /// </summary>
    public static void WarmUp()
    {
        var schedule = new ReminderSchedule();
        schedule.Reminders.Add(new Reminder { Badge = 1 });
        using var memory = new MemoryStream();
        JsonSerializer.Serialize(memory, schedule, Json);
        memory.Position = 0;
        _ = JsonSerializer.Deserialize<ReminderSchedule>(memory, Json);
    }

    public ReminderSchedule Read() => Update(_ => false);

    /// <summary>Applies <paramref name="change"/> to the stored schedule and writes it back when it says it changed anything.</summary>
    public ReminderSchedule Update(Func<ReminderSchedule, bool> change)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // The lock is a file of its own: the schedule's file is replaced by each write, a lock on it would go with it.
                using var held = new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                var schedule = Load(out var repaired);
                // A broken file is replaced at once, so it is reported once.
                if (!change(schedule) && !repaired) return schedule;
                var tmp = FilePath + ".tmp";
                using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    JsonSerializer.Serialize(file, schedule, Json);
                    file.Flush(true);
                }
                File.Move(tmp, FilePath, true);
                return schedule;
            }
            catch (IOException) when (attempt < 50)
            {
                // The other process holds the lock for a few milliseconds.
                SpinWait.SpinUntil(() => false, 20);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"Reminders could not be kept in {FilePath}: {e.Message}");
                var schedule = new ReminderSchedule();
                change(schedule);
                return schedule;
            }
        }
    }

    private ReminderSchedule Load(out bool repaired)
    {
        repaired = false;
        if (!File.Exists(FilePath)) return new ReminderSchedule();
        var bytes = File.ReadAllBytes(FilePath);
        if (bytes.Length == 0) return new ReminderSchedule();
        try
        {
            var schedule = JsonSerializer.Deserialize<ReminderSchedule>(bytes, Json);
            if (schedule?.Reminders != null && schedule.Reminders.TrueForAll(r => r != null)) return schedule;
        }
        catch (JsonException) { }
        // Unreadable: kept aside for a look, and the schedule starts again.
        var aside = AsideCopy.Copy(FilePath, out var problem);
        if (aside != null) _log?.Error($"Reminder schedule {FileName} could not be read; kept as {Path.GetFileName(aside)}, a new one starts.");
        else _log?.Error($"Reminder schedule {FileName} could not be read and could not be kept aside ({problem}); a new one starts.");
        repaired = true;
        return new ReminderSchedule();
    }
}
