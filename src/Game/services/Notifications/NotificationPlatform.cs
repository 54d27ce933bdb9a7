/// <summary>The local notification service of the current world; the do-nothing one until the app installs another.</summary>
public static class NotificationPlatform
{
    public static ILocalNotificationService Service
    {
        get => PlatformServices.Get<ILocalNotificationService>(() => new NullLocalNotifications());
        set => PlatformServices.Set(value);
    }
}
