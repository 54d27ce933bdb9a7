/// <summary>A channel reminders are posted to, as the player sees it in the system's notification settings.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);
