/*
 * Turns analytics, attribution and ad revenue calls into JSON bodies and hands them to Enqueue,
 * which holds them for a later batch. Each call is traced first with its uncut values, so the
 * trace also shows events that are then rejected. The checks come next, and a failed one logs a
 * warning and returns before anything is queued. Long text is cut, while a bad name or a
 * non-finite number drops the whole event.
 */
using System.Text.Json.Nodes;

namespace MurmurManor.Sdk.Analytics;

/// <summary>The three kinds of event as the backend takes them, checked against its limits where they enter.</summary>
public sealed partial class EventUploader
{
    // The backend's limits: a batch with one event beyond them is refused whole.
    private const int MaxNameLength = 40;
    private const int MaxTextLength = 100;
    private const int MaxParams = 25;

    /// <summary>
    /// Read when the event is logged, so one that waits in the queue while offline keeps its own
    /// time.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void LogAnalytics(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var traced = new object[parameters.Count];
        for (var i = 0; i < parameters.Count; i++) traced[i] = new[] { parameters[i].Name, parameters[i].Value };
        _world.Trace.Emit("analytics", "name", name, "params", traced);

        if (!NameFits(name, "event")) return;
        if (parameters.Count > MaxParams)
        {
            _world.Log.Warning($"Analytics event {name} has {parameters.Count} parameters; only the first {MaxParams} are kept.");
        }
        var list = new JsonArray();
        // Parameters past the limit are not checked either: with 30, the last 5 are ignored, but a
        // bad name among the first 25 drops the event.
        for (var i = 0; i < parameters.Count && i < MaxParams; i++)
        {
            var p = parameters[i];
            if (!NameFits(p.Name, "parameter")) return;
            // JSON has no NaN or infinity, and System.Text.Json would throw only later, when the
            // queued body is turned into text.
            if (p.IsNumber && !double.IsFinite(p.Number))
            {
                _world.Log.Warning($"Analytics event {name} not kept: parameter {p.Name} is not a finite number.");
                return;
            }
            // A name and value pair as an array keeps the order and any repeated names.
            list.Add(new JsonArray(p.Name, p.IsNumber ? JsonValue.Create(p.Number) : JsonValue.Create(Cut(p.Text!))));
        }
        Enqueue(new JsonObject { ["kind"] = "analytics", ["name"] = name, ["time"] = Now, ["params"] = list });
    }

    public void LogAttribution(string name)
    {
        _world.Trace.Emit("attribution", "name", name);
        if (!NameFits(name, "event")) return;
        Enqueue(new JsonObject { ["kind"] = "attribution", ["name"] = name, ["time"] = Now });
    }

    public void LogRevenue(AdRevenueRecord record)
    {
        var unit = record.Get("ad_unit_name");
        var format = record.Get("ad_format");
        var placement = record.Get("placement");
        _world.Trace.Emit("revenue", "network", record.MonetizationNetwork, "unit", unit, "format", format,
            "placement", placement, "value", record.Revenue);
        if (!double.IsFinite(record.Revenue))
        {
            _world.Log.Warning($"Ad revenue of {record.MonetizationNetwork} not kept: the value is not a finite number.");
            return;
        }
        Enqueue(new JsonObject
        {
            ["kind"] = "revenue",
            ["time"] = Now,
            ["network"] = Cut(record.MonetizationNetwork),
            ["mediation"] = record.MediationNetwork.ToString(),
            ["unit"] = Cut(unit),
            ["format"] = Cut(format),
            ["placement"] = Cut(placement),
            ["value"] = record.Revenue,
            ["currency"] = Cut(record.Currency),
        });
    }

    /// <summary>
    /// 40 characters pass; 41, or a null or empty name, fail with a warning.
    /// </summary>
    private bool NameFits(string name, string what)
    {
        if (!string.IsNullOrEmpty(name) && name.Length <= MaxNameLength) return true;
        _world.Log.Warning($"Analytics {what} name '{name}' must have 1 to {MaxNameLength} characters; the event is not kept.");
        return false;
    }

    /// <summary>
    /// Null becomes an empty string, and 130 characters become the first 100.
    /// </summary>
    private static string Cut(string? text)
    {
        text ??= string.Empty;
        return text.Length <= MaxTextLength ? text : text[..MaxTextLength];
    }
}
