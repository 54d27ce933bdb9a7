/*
 * Fetches the service's event summary as JSON and reads counts out of it, giving 0 for a missing
 * key or level so that a test can assert that nothing was counted.
 */
namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>Reads /events/summary.</summary>
public static class Summary
{
    public static async Task<JsonElement> GetAsync(HttpClient http, string baseUrl)
    {
        var text = await http.GetStringAsync(baseUrl + "/events/summary");
        // The clone outlives the document it was parsed from.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Only a missing key gives 0; a missing section throws.
    /// </summary>
    public static long Count(this JsonElement summary, string section, string key) =>
        summary.GetProperty(section).TryGetProperty(key, out var v) ? v.GetInt64() : 0;

    public static long LevelCount(this JsonElement summary, string level, string name)
    {
        foreach (var l in summary.GetProperty("levels").EnumerateArray())
        {
            if (l.GetProperty("level").GetString() == level)
            {
                return l.GetProperty("counts").TryGetProperty(name, out var v) ? v.GetInt64() : 0;
            }
        }
        return 0;
    }
}
