/// <summary>One local notification, filled in by the game and scheduled by the notification service.</summary>
public sealed class LocalNotification
{
    /// <summary>Given by the service when scheduled; 0 before.</summary>
    public int Id { get; set; }
    public string Title { get; set; } = string.Empty;
    public string Body { get; set; } = string.Empty;
    public string Group { get; set; } = string.Empty;
    public DateTime DeliveryTime { get; set; }
    public string SmallIcon { get; set; } = string.Empty;
    public string LargeIcon { get; set; } = string.Empty;
    public int? BadgeNumber { get; set; }

    /// <summary>What the game wants back when the notification is shown or opened (the reminder's type).</summary>
    public string Data { get; set; } = string.Empty;
}
