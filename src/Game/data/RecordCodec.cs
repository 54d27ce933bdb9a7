using System.Text;
using System.Text.Json;

/// <summary>A saved record as stored: compact JSON of its public fields, UTF-8, then Base64.</summary>
internal static class RecordCodec
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static string Encode<T>(T record)
        => Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record, Options)));

    /// <summary>The record in <paramref name="text"/>; false with a reason when it does not decode.</summary>
    public static bool TryDecode<T>(string text, out T? record, out string reason) where T : class
    {
        record = null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { reason = "not Base64"; return false; }
        string json;
        try { json = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { reason = "not UTF-8"; return false; }
        try { record = JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException e) { reason = "not a record: " + e.Message; return false; }
        if (record == null)
        {
            reason = "an empty record";
            return false;
        }
        reason = string.Empty;
        return true;
    }
}
