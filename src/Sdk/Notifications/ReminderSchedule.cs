namespace MurmurManor.Sdk.Notifications;

/// <summary>The contents of the schedule file.</summary>
public sealed class ReminderSchedule
{
    public int NextId { get; set; } = 1;
    public List<Reminder> Reminders { get; set; } = new();

    public Reminder? Find(int id) => Reminders.Find(r => r.Id == id);
}
