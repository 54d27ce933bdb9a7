/*
 * Builds data/NotificationConfig.json from two fixed tables, one of reminder texts and one of
 * reminder types. Write expands each type into a full NotiData record, giving all of them the same
 * badge, light, vibration and icon settings. It picks a text for each by arithmetic on its id, so
 * the output does not depend on the seed.
 */
namespace MurmurManor.ContentForge.Data;

/// <summary>The reminder channels (one entry per scheduled reminder type) and the reminder texts.</summary>
internal static class Notifications
{
    /// <summary>
    /// Order and length both matter: a text is chosen by position modulo the count, so inserting or
    /// removing one can change the text of existing reminders. The table must not be empty, or the
    /// modulo would divide by zero.
    /// </summary>
    private static readonly string[] Contents =
    [
        "Velin left a candle in the window for you.",
        "Psst! Fennick hid something in your shadow. Come and look!",
        "Whose voice is that in the hallway? Come and guess!",
        "Baron Barron is holding the door open. Do come in!",
        "Tock is all wound up and ready to pop!",
        "Pip set the table for a tea party. One chair is for you.",
        "The Lantern Parade is lighting the path home.",
        "Someone is hiding in the garden picture. Can you spot them?",
        "Morrow had a funny dream about you. Call him!",
        "Sorrel's soup is bubbling. Stop by for a spoonful!",
        "Delve dug a tunnel right to your door.",
        "Ostrom knitted you a scarf. Come and get it!",
    ];

    /// <summary>
    /// Type and Id are distinct in each row, while Channel, Name and Desc may repeat. Rows sharing
    /// a channel should keep the same Name, since each row writes its own copy.
    /// </summary>
    private static readonly (string Type, string Channel, string Name, string Desc, int Id)[] Entries =
    [
        ("DAILY_12_AM", "manor_daily", "Daily visits", "A midday hello from the manor", 1201),
        ("DAILY_9_PM", "manor_daily", "Daily visits", "An evening hello from the manor", 2101),
        ("WEEKEND_11AM", "manor_weekend", "Weekend parade", "Weekend calls from the cast", 1101),
        ("WEEKEND_15PM", "manor_weekend", "Weekend parade", "Weekend calls from the cast", 1501),
        ("WEEKEND_19PM", "manor_weekend", "Weekend parade", "Weekend calls from the cast", 1901),
        ("WEEKEND_22PM", "manor_weekend", "Weekend parade", "Weekend calls from the cast", 2201),
    ];

    public static void Write(ForgeContext ctx)
    {
        // The remainder of the id by the 12 texts selects the content: 1101 % 12 is 9, giving the
        // soup text, and 1201 % 12 is 1, giving the Fennick one. Different ids may land on the
        // same text. Ids must not be negative, as a negative remainder is no valid index.
        var list = Entries.Select(e => new NotiData
        {
            ChannelId = e.Channel,
            ChannelName = e.Name,
            ChannelDes = e.Desc,
            CanShowBadge = true,
            CanBypassDnd = false,
            EnableLights = true,
            EnableVibration = true,
            VirationPattern = [0, 250, 150, 250],
            ExplicitId = e.Id,
            Title = "Murmur Manor",
            Content = Contents[e.Id % Contents.Length],
            Group = e.Channel,
            SmallIconName = "icon_small",
            LargeIconName = "icon_large",
            NotiType = e.Type,
        }).ToList();
        // The reminder texts ride along in the same file so the notification scheduler finds both in one place.
        JsonOut.Write(ctx.Out("data/NotificationConfig.json"), new { dataList = list, contents = Contents });
    }
}
