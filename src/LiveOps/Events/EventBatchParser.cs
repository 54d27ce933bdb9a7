/*
 * Checks a posted body from the outside in, first its encoding, then its JSON, the batch fields,
 * each event and each parameter, and builds an EventBatch only once every check has passed. The
 * checks run through Require, which throws BatchRefusedException at the first broken rule; Parse
 * catches it and hands back its BatchError, so a caller gets either a batch or an error. Messages
 * carry a path such as events[2].params[0] to point at the place. A call keeps its state in
 * locals, and the strings it returns outlive the JSON document.
 */
using System.Text.Unicode;

namespace MurmurManor.LiveOps.Events;

/// <summary>Turns a posted body into an <see cref="EventBatch"/>, or names the first rule it breaks.</summary>
internal sealed class EventBatchParser(BatchLimits limits)
{
    /// <summary>
    /// A valid batch needs five levels: root object, events array, event, params array, pair.
    /// Anything nested past 16, even in a property that is never read, is refused as bad_json.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    public BatchLimits Limits { get; } = limits;

    public (EventBatch? Batch, BatchError? Error) Parse(ReadOnlyMemory<byte> body)
    {
        // The reader decodes strings only when asked; checked here, a broken byte is a refusal, not a crash.
        if (!Utf8.IsValid(body.Span))
        {
            return Fail("bad_text", "body is not UTF-8 text");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body, DocumentOptions);
        }
        catch (JsonException e)
        {
            return Fail("bad_json", "body is not JSON: " + e.Message);
        }
        // Disposal gives pooled memory back and invalidates the elements, so ParseBatch must
        // finish inside this block and keep only plain strings and numbers.
        using (doc)
        {
            try
            {
                return (ParseBatch(doc.RootElement), null);
            }
            catch (BatchRefusedException e)
            {
                return (null, e.Error);
            }
        }
    }

    private static (EventBatch?, BatchError?) Fail(string rule, string message) => (null, new BatchError(rule, message));

    private EventBatch ParseBatch(JsonElement root)
    {
        Require(root.ValueKind == JsonValueKind.Object, "bad_shape", "body must be a JSON object");
        var idText = Text(root, "batchId", "bad_batch_id", 64);
        // Several spellings of a UUID parse, with or without hyphens and in either case, and give
        // the same Guid, so duplicates are matched by value and not by text.
        Require(Guid.TryParse(idText, out var batchId), "bad_batch_id", "batchId must be a UUID");
        var installId = Text(root, "installId", "bad_install_id", Limits.MaxInstallIdLength);
        Require(installId.Length > 0, "bad_install_id", "installId must not be empty");
        Require(root.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array,
            "bad_shape", "events must be an array");
        Require(events.GetArrayLength() <= Limits.MaxEvents, "too_many_events",
            $"a batch holds at most {Limits.MaxEvents} events, this one {events.GetArrayLength()}");
        var list = new List<GameEvent>(events.GetArrayLength());
        var index = 0;
        foreach (var e in events.EnumerateArray())
        {
            list.Add(ParseEvent(e, $"events[{index++}]"));
        }
        return new EventBatch(batchId, installId, list);
    }

    private GameEvent ParseEvent(JsonElement e, string at)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, and Parse
        // does not catch that, so the shape has to be checked first.
        Require(e.ValueKind == JsonValueKind.Object, "bad_shape", $"{at} must be an object");
        var kind = Text(e, "kind", "bad_kind", 20, at);
        Require(e.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.Number && time.TryGetInt64(out _),
            "bad_time", $"{at}.time must be whole unix milliseconds");
        var timeMs = time.GetInt64();
        switch (kind)
        {
            case "analytics":
            case "attribution":
                var name = Text(e, "name", "name_too_long", Limits.MaxNameLength, at, missingRule: "bad_name");
                Require(name.Length > 0, "bad_name", $"{at}.name must not be empty");
                var (json, level) = ParseParams(e, at);
                return new GameEvent(kind, name, timeMs, json, level);
            case "revenue":
                // Set here because the && chain may stop before TryGetDouble assigns it. A number
                // too large for a double, such as 1e999, is read as infinity and fails the upper
                // bound.
                var dollars = 0.0;
                // One impression is worth cents at most; the bounds keep one client from pushing the totals to
                // infinity or below zero.
                Require(e.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out dollars)
                        && dollars is >= 0 and <= RevenueBounds.MaxPerRecord,
                    "bad_value", $"{at}.value must be a number of US dollars from 0 to {RevenueBounds.MaxPerRecord}");
                return new GameEvent(kind, null, timeMs, "[]", null,
                    Network: Text(e, "network", "text_too_long", Limits.MaxTextLength, at, missingRule: "bad_shape"),
                    Unit: Text(e, "unit", "text_too_long", Limits.MaxTextLength, at, missingRule: "bad_shape"),
                    Format: Text(e, "format", "text_too_long", Limits.MaxTextLength, at, missingRule: "bad_shape"),
                    Placement: Text(e, "placement", "text_too_long", Limits.MaxTextLength, at, missingRule: "bad_shape"),
                    Value: dollars,
                    Currency: Text(e, "currency", "text_too_long", Limits.MaxTextLength, at, missingRule: "bad_shape"));
            default:
                throw Refuse("bad_kind", $"{at}.kind must be analytics, attribution or revenue");
        }
    }

    /// <summary>
    /// Rewrites the pairs as compact JSON and picks out the level on the way: [["level", 3],
    /// ["mode", "hard"]] is kept without its spaces and gives level "3".
    /// </summary>
    private (string Json, string? Level) ParseParams(JsonElement e, string at)
    {
        if (!e.TryGetProperty("params", out var ps) || ps.ValueKind == JsonValueKind.Null)
        {
            return ("[]", null);
        }
        Require(ps.ValueKind == JsonValueKind.Array, "bad_param", $"{at}.params must be an array of [name, value] pairs");
        Require(ps.GetArrayLength() <= Limits.MaxParams, "too_many_params",
            $"{at} has {ps.GetArrayLength()} params, at most {Limits.MaxParams} are allowed");
        string? level = null;
        using var buffer = new MemoryStream();
        // The writer buffers, and its disposal at the end of this block flushes into the stream;
        // reading the stream any earlier could lose the tail.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            var i = 0;
            foreach (var p in ps.EnumerateArray())
            {
                var where = $"{at}.params[{i++}]";
                // The order matters: GetArrayLength and p[0] throw on a non-array, and p[0] also
                // throws on an empty one.
                Require(p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2 && p[0].ValueKind == JsonValueKind.String,
                    "bad_param", $"{where} must be a [name, value] pair");
                var name = Decode(p[0], where + " name");
                Require(name.Length > 0, "bad_param", $"{where} has an empty name");
                Require(name.Length <= Limits.MaxParamNameLength, "param_name_too_long",
                    $"{where} name is {name.Length} characters, at most {Limits.MaxParamNameLength} are allowed");
                var v = p[1];
                string valueText;
                if (v.ValueKind == JsonValueKind.String)
                {
                    valueText = Decode(v, where + " value");
                    Require(valueText.Length <= Limits.MaxTextLength, "text_too_long",
                        $"{where} value is {valueText.Length} characters, at most {Limits.MaxTextLength} are allowed");
                }
                else
                {
                    // Booleans, null and nested values end here, as does a number that overflows
                    // to infinity. GetRawText keeps the digits as sent, so levels 3 and 3.0 stay
                    // two different texts.
                    Require(v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d), "bad_param",
                        $"{where} value must be a text or a number");
                    valueText = v.GetRawText();
                }
                writer.WriteStartArray();
                writer.WriteStringValue(name);
                v.WriteTo(writer);
                writer.WriteEndArray();
                // The first level wins: with level 1 and then level 2 the event gets level "1",
                // though both pairs stay in the JSON.
                if (name == "level")
                {
                    level ??= valueText;
                }
            }
            writer.WriteEndArray();
        }
        return (Encoding.UTF8.GetString(buffer.ToArray()), level);
    }

    /// <summary>A required text field; <paramref name="rule"/> names both a missing and an over-long value unless <paramref name="missingRule"/> is given.</summary>
    private static string Text(JsonElement obj, string property, string rule, int maxLength, string? at = null, string? missingRule = null)
    {
        var where = at is null ? property : $"{at}.{property}";
        Require(obj.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String,
            missingRule ?? rule, $"{where} must be a text");
        var text = Decode(v, where);
        // Length counts UTF-16 units, so most emoji take two. An empty text passes; callers that
        // need content check for it themselves.
        Require(text.Length <= maxLength, rule, $"{where} is {text.Length} characters, at most {maxLength} are allowed");
        return text;
    }

    /// <summary>
    /// A JSON string as text the stores can keep: an escaped lone surrogate does not decode, and
    /// PostgreSQL text cannot hold NUL, so either would fail on every retry of the batch.
    /// </summary>
    private static string Decode(JsonElement v, string where)
    {
        string text;
        try
        {
            text = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Refuse("bad_text", $"{where} is not valid Unicode text");
        }
        Require(!text.Contains('\0'), "bad_text", $"{where} holds a NUL character");
        return text;
    }

    /// <summary>
    /// The message is an argument, so it is built even when the condition holds; whatever it reads,
    /// such as an array's length, must have been checked by an earlier call.
    /// </summary>
    private static void Require(bool condition, string rule, string message)
    {
        if (!condition)
        {
            throw Refuse(rule, message);
        }
    }

    private static BatchRefusedException Refuse(string rule, string message) => new(new BatchError(rule, message));
}
