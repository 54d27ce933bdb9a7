/// <summary>One notification channel entry; <see cref="notiType"/> is the type's name, for the scheduler to map.</summary>
public sealed class NotiDataJson
{
    public string channelID = string.Empty;
    public string channelName = string.Empty;
    public string channelDes = string.Empty;
    public bool canShowBadge;
    public bool canBypassDnd;
    public bool enableLights;
    public bool enableVibration;
    public long[] virationPattern = Array.Empty<long>();
    public int explicitID;
    public string title = string.Empty;
    public string content = string.Empty;
    public string group = string.Empty;
    public string smallIconName = string.Empty;
    public string largeIconName = string.Empty;
    public string notiType = string.Empty;
}
