/// <summary>The notification data asset of data/NotificationConfig.json as read, with the reminder texts when the file carries them.</summary>
public sealed class NotificationJson
{
    public List<NotiDataJson> dataList = new();
    public List<string> contents = new();
}
