/// <summary>
/// The system's local notifications: reminders scheduled for a time, shown by the system even while the game is
/// closed, and opening the game when the player taps one.
/// </summary>
public interface ILocalNotificationService
{
    /// <summary>Registers the channels reminders are posted to; other channel options stay at their defaults.</summary>
    void Initialize(IReadOnlyList<NotificationChannel> channels);

    /// <summary>A blank notification to fill and <see cref="Schedule"/>; null when the service cannot make one.</summary>
    LocalNotification? CreateNotification();

    /// <summary>Schedules <paramref name="notification"/> for its delivery time; its id is set once scheduled.</summary>
    void Schedule(LocalNotification notification);

    void CancelAllScheduledNotifications();

    /// <summary>Runs a group of schedules and cancels as one change, where the service can keep them together.</summary>
    void InBatch(Action work) => work();

    void CancelNotification(int id);

    /// <summary>Asks the player for leave to show notifications where the system needs it.</summary>
    void RequestPermission();

    /// <summary>True when this launch came from a tap on one of the game's notifications.</summary>
    bool OpenedFromNotification { get; }

    /// <summary>Removes every notification of the game still shown by the system.</summary>
    void RemoveAllDisplayedNotifications();
}
