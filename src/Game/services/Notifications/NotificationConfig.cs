/// <summary>The channels and icons of each reminder kind, authored with the game.</summary>
public class NotificationConfig : GameAsset
{
    public List<NotiData> dataList = new();

    /// <summary>The first entry of <paramref name="type"/>, or null.</summary>
    public NotiData? FindByType(NotiType type)
    {
        foreach (var entry in dataList)
            if (entry.notiType == type) return entry;
        return null;
    }

    /// <summary>The names and numbers a catalogue may give a reminder kind by.</summary>
    public static IReadOnlyCollection<string> TypeNames()
        => Enum.GetValues<NotiType>().SelectMany(t => new[] { t.ToString(), ((int)t).ToString(System.Globalization.CultureInfo.InvariantCulture) }).ToArray();

    /// <summary>The asset as read from its catalogue; entries whose kind does not parse are left out.</summary>
    public static NotificationConfig FromJson(NotificationJson json)
    {
        var config = new NotificationConfig { Name = nameof(NotificationConfig) };
        foreach (var e in json.dataList)
        {
            if (!Enum.TryParse<NotiType>(e.notiType, out var type) || !Enum.IsDefined(type)) continue;
            config.dataList.Add(new NotiData
            {
                channelID = e.channelID,
                channelName = e.channelName,
                channelDes = e.channelDes,
                canShowBadge = e.canShowBadge,
                canBypassDnd = e.canBypassDnd,
                enableLights = e.enableLights,
                enableVibration = e.enableVibration,
                virationPattern = e.virationPattern,
                explicitID = e.explicitID,
                title = e.title,
                content = e.content,
                group = e.group,
                smallIconName = e.smallIconName,
                largeIconName = e.largeIconName,
                notiType = type,
            });
        }
        return config;
    }

    /// <summary>One channel entry; the scheduler reads the channel, the icons and the kind.</summary>
    public class NotiData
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
        public NotiType notiType;

        public string ChannelID => channelID;
        public string ChannelName => channelName;
        public string ChannelDes => channelDes;
        public string Title => title;
        public string Content => content;
        public string Group => group;
        public string SmallIconName => smallIconName;
        public string LargeIconName => largeIconName;
        public NotiType NotiType => notiType;
    }
}
