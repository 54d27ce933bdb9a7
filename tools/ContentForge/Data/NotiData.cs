/*
 * Combines the settings of a notification channel with the text and icons of one reminder, so
 * entries on the same channel repeat the channel's settings.
 */
using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>A notification channel entry.</summary>
internal sealed class NotiData
{
    /// <summary>
    /// Not unique per entry: both daily reminders use manor_daily, and the four weekend ones share
    /// manor_weekend.
    /// </summary>
    [JsonPropertyName("channelID")] public string ChannelId { get; init; } = "";
    [JsonPropertyName("channelName")] public string ChannelName { get; init; } = "";
    [JsonPropertyName("channelDes")] public string ChannelDes { get; init; } = "";
    [JsonPropertyName("canShowBadge")] public bool CanShowBadge { get; init; }
    [JsonPropertyName("canBypassDnd")] public bool CanBypassDnd { get; init; }
    [JsonPropertyName("enableLights")] public bool EnableLights { get; init; }
    [JsonPropertyName("enableVibration")] public bool EnableVibration { get; init; }
    [JsonPropertyName("virationPattern")] public long[] VirationPattern { get; init; } = [];
    /// <summary>
    /// Differs for each entry that Notifications builds, and also decides which reminder text that
    /// entry gets.
    /// </summary>
    [JsonPropertyName("explicitID")] public int ExplicitId { get; init; }
    [JsonPropertyName("title")] public string Title { get; init; } = "";
    [JsonPropertyName("content")] public string Content { get; init; } = "";
    /// <summary>
    /// Notifications sets this to the channel id, so reminders are grouped by channel.
    /// </summary>
    [JsonPropertyName("group")] public string Group { get; init; } = "";
    [JsonPropertyName("smallIconName")] public string SmallIconName { get; init; } = "";
    [JsonPropertyName("largeIconName")] public string LargeIconName { get; init; } = "";
    /// <summary>
    /// Names the reminder type, such as DAILY_9_PM; an entry that sets none is written as NONE.
    /// </summary>
    [JsonPropertyName("notiType")] public string NotiType { get; init; } = "NONE";
}
