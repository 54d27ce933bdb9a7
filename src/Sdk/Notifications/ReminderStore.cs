using System.Text.Json;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Sdk.Notifications;

/// <summary>
/// The reminder schedule in the data folder ("notifications.json"), so it outlives the game: the reminder a timer
/// shows is read from it by a process of its own. Every change is a read, change and write under an exclusive lock
/// of the file, since the game and a reminder's process may both change it at once.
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
                using var file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                var schedule = Load(file, out var repaired);
                // A broken file is replaced at once, so it is reported once.
                if (!change(schedule) && !repaired) return schedule;
                file.SetLength(0);
                JsonSerializer.Serialize(file, schedule, Json);
                file.Flush(true);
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

    private ReminderSchedule Load(FileStream file, out bool repaired)
    {
        repaired = false;
        if (file.Length == 0) return new ReminderSchedule();
        try
        {
            var schedule = JsonSerializer.Deserialize<ReminderSchedule>(file, Json);
            if (schedule?.Reminders != null && schedule.Reminders.TrueForAll(r => r != null)) return schedule;
        }
        catch (JsonException) { }
        // Unreadable: kept aside for a look, and the schedule starts again.
        var aside = FilePath + ".corrupt";
        try
        {
            file.Position = 0;
            using (var copy = File.Create(aside)) file.CopyTo(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _log?.Error($"Reminder schedule {FileName} could not be read; kept as {FileName}.corrupt, a new one starts.");
        repaired = true;
        return new ReminderSchedule();
    }
}
