/*
 * Turns the bytes of ads.json into per-format rates that callers look up with For. Parse rejects
 * the whole file at the first bad entry, so a caller gets either complete settings or an error
 * text, not a partly read mix. The private constructor leaves Parse and Default as the ways to get
 * an instance.
 */
using MurmurManor.LiveOps.Files;

namespace MurmurManor.LiveOps.Ads;

/// <summary>ads.json: per format <c>{"fill":0..1,"delayMs":0..600000,"failure":0..1}</c>; formats left out keep the defaults.</summary>
internal sealed class AdSettings
{
    public const string FileName = "ads.json";
    private const int MaxDelayMs = 600_000;

    private readonly IReadOnlyDictionary<string, AdRates> _rates;

    private AdSettings(IReadOnlyDictionary<string, AdRates> rates) => _rates = rates;

    public static AdSettings Default { get; } = new(new Dictionary<string, AdRates>());

    /// <summary>
    /// A format without an entry gets AdRates.Default, which is why Default can wrap an empty
    /// dictionary.
    /// </summary>
    public AdRates For(string format) => _rates.TryGetValue(format, out var r) ? r : AdRates.Default;

    /// <summary>The file an operator starts from: every format with its defaults.</summary>
    public static string DefaultFileText() =>
        JsonSerializer.Serialize(AdFormats.All.ToDictionary(f => f, _ => new { fill = 1.0, delayMs = 0, failure = 0.0 }),
            new JsonSerializerOptions { WriteIndented = true }) + "\n";

    public static ParseResult<AdSettings> Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return ParseResult<AdSettings>.Fail("bad JSON: " + e.Message);
        }
        // The elements read below belong to doc and must not be used after it is disposed; AdRates
        // holds plain numbers, so the result outlives it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return ParseResult<AdSettings>.Fail("expected one object with an entry per ad format");
            }
            var rates = new Dictionary<string, AdRates>();
            foreach (var format in doc.RootElement.EnumerateObject())
            {
                if (!AdFormats.IsKnown(format.Name))
                {
                    return ParseResult<AdSettings>.Fail($"unknown ad format \"{format.Name}\"");
                }
                if (format.Value.ValueKind != JsonValueKind.Object)
                {
                    return ParseResult<AdSettings>.Fail($"\"{format.Name}\" must be an object");
                }
                // Starting from the defaults lets an entry leave fields out:
                // {"banner":{"delayMs":500}} gives fill 1.0, delay 500 and failure 0.0.
                var fill = AdRates.Default.Fill;
                var failure = AdRates.Default.Failure;
                var delay = AdRates.Default.DelayMs;
                foreach (var field in format.Value.EnumerateObject())
                {
                    var v = field.Value;
                    // The kind is tested before TryGetInt32 because that call throws on a value
                    // that is not a number. A delay of 600000 passes, while 600001, -1 and 1.5
                    // fail.
                    var ok = field.Name switch
                    {
                        "fill" => v.TryGetShare(out fill),
                        "failure" => v.TryGetShare(out failure),
                        "delayMs" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out delay) && delay is >= 0 and <= MaxDelayMs,
                        _ => false,
                    };
                    if (!ok)
                    {
                        return ParseResult<AdSettings>.Fail(field.Name is "fill" or "failure" or "delayMs"
                            ? $"\"{format.Name}\".{field.Name} is out of range: {v.GetRawText()}"
                            : $"\"{format.Name}\" has an unknown field \"{field.Name}\"");
                    }
                }
                // Assigning through the indexer means that a format named twice keeps its later
                // entry whole; fields of the two are not merged.
                rates[format.Name] = new AdRates(fill, delay, failure);
            }
            return ParseResult<AdSettings>.Ok(new AdSettings(rates));
        }
    }
}
