/*
 * Turns the notification file into a NotificationJson, going on past bad entries so that one run
 * can report several problems. Read opens the file through CatalogueFile, builds one NotiDataJson
 * per usable entry, then gathers the optional texts. ReadPattern and ReadType handle the two
 * fields that need their own checks. Problems are reported through the shared CatalogueFile and
 * the field falls back to an empty value, so a returned config does not by itself mean that the
 * file was correct.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>Reads data/NotificationConfig.json: the channel entries and, when present, the reminder texts.</summary>
internal sealed class NotificationReader
{
    private readonly CatalogueFile _file;

    public NotificationReader(string root, List<string> errors) => _file = new CatalogueFile(root, "data/NotificationConfig.json", errors);

    /// <summary>
    /// Passing null for knownTypes skips the check of type names. The result is never null: a file
    /// that does not open as an object gives empty lists.
    /// </summary>
    public NotificationJson Read(IReadOnlyCollection<string>? knownTypes)
    {
        var config = new NotificationJson();
        var top = _file.OpenObject();
        if (top == null) return config;
        var list = _file.List(top, "dataList", true);
        for (var p = 0; list != null && p < list.Count; p++)
        {
            var entry = _file.Entry(list, p);
            // A skipped entry makes later ones move up in config.dataList, while p still gives the
            // place in the file for error messages.
            if (entry == null) continue;
            config.dataList.Add(new NotiDataJson
            {
                channelID = _file.Text(entry, p, "channelID") ?? string.Empty,
                channelName = _file.Text(entry, p, "channelName") ?? string.Empty,
                channelDes = _file.Text(entry, p, "channelDes") ?? string.Empty,
                canShowBadge = _file.Bool(entry, p, "canShowBadge"),
                canBypassDnd = _file.Bool(entry, p, "canBypassDnd"),
                enableLights = _file.Bool(entry, p, "enableLights"),
                enableVibration = _file.Bool(entry, p, "enableVibration"),
                virationPattern = ReadPattern(entry, p),
                explicitID = _file.Int(entry, p, "explicitID", false) ?? 0,
                title = _file.Text(entry, p, "title") ?? string.Empty,
                content = _file.Text(entry, p, "content") ?? string.Empty,
                group = _file.Text(entry, p, "group") ?? string.Empty,
                smallIconName = _file.Text(entry, p, "smallIconName") ?? string.Empty,
                largeIconName = _file.Text(entry, p, "largeIconName") ?? string.Empty,
                notiType = ReadType(entry, p, knownTypes),
            });
        }
        var texts = _file.List(top, "contents", false);
        for (var t = 0; texts != null && t < texts.Count; t++)
        {
            // A wrong item is reported and left out: "a", 5, "b" gives the texts "a" and "b" and
            // an error for contents[1].
            if (texts[t] is JsonValue v && v.GetValueKind() == JsonValueKind.String) config.contents.Add(v.GetValue<string>());
            else _file.Error($"contents[{t}] must be text");
        }
        return config;
    }

    private long[] ReadPattern(JsonObject entry, int p)
    {
        var node = entry["virationPattern"];
        // A missing key and an explicit JSON null both arrive here as null and mean no pattern,
        // without an error.
        if (node == null) return Array.Empty<long>();
        var result = new List<long>();
        if (node is JsonArray array)
        {
            foreach (var item in array)
            {
                // Fractions and numbers beyond the range of long fail TryGetValue. So [0, 200,
                // 100] gives three values, while [0, 2.5] gives an empty pattern and one error.
                if (item is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var ms)) result.Add(ms);
                else return Fail();
            }
            return result.ToArray();
        }
        return Fail();

        // Drops the numbers already read, since a pattern cut short would be a different
        // vibration.
        long[] Fail()
        {
            _file.Error(p, "virationPattern must be a list of whole numbers");
            return Array.Empty<long>();
        }
    }

    // The type is written by name; a number is taken as text so the scheduler's own parse decides.
    private string ReadType(JsonObject entry, int p, IReadOnlyCollection<string>? knownTypes)
    {
        var node = entry["notiType"];
        // A number keeps its JSON spelling, so 3 becomes "3"; true, an object or a list becomes
        // null and is reported below.
        string? type = node is JsonValue v
            ? v.GetValueKind() switch
            {
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.Number => v.ToJsonString(),
                _ => null,
            }
            : null;
        // The entry itself stays in the list, with an empty notiType.
        if (type == null)
        {
            _file.Error(p, node == null ? "notiType is missing" : "notiType must be a name or a number");
            return string.Empty;
        }
        // An unknown name is reported but still returned. A number is compared as text too, so "3"
        // passes only if knownTypes contains "3".
        if (knownTypes != null && !knownTypes.Contains(type)) _file.Error(p, $"notiType \"{type}\" is not a notification type");
        return type;
    }
}
