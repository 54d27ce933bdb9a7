/// <summary>The notification service when none was installed: nothing is scheduled or shown.</summary>
public sealed class NullLocalNotifications : ILocalNotificationService
{
    public void Initialize(IReadOnlyList<NotificationChannel> channels) { }
    public LocalNotification? CreateNotification() => null;
    public void Schedule(LocalNotification notification) { }
    public void CancelAllScheduledNotifications() { }
    public void CancelNotification(int id) { }
    public void RequestPermission() { }
    public bool OpenedFromNotification => false;
    public void RemoveAllDisplayedNotifications() { }
}
