/*
 * Turns events into JSON strings and wraps them in a batch, ready to post. Analytics and Revenue
 * make single events, Body joins them under a batch id, and Json adds the content type.
 */
namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>Builds the JSON bodies the game posts to /events.</summary>
public static class Batch
{
    /// <summary>
    /// Each parameter becomes a two-element array, so ("level", "3") is sent as ["level","3"].
    /// </summary>
    public static string Analytics(string name, params (string Name, object Value)[] ps) =>
        JsonSerializer.Serialize(new
        {
            kind = "analytics",
            name,
            time = 1766460000000L,
            @params = ps.Select(p => new[] { p.Name, p.Value }).ToArray(),
        });

    public static string Revenue(double value, string network = "house") =>
        JsonSerializer.Serialize(new
        {
            kind = "revenue", time = 1766460000000L, network, unit = "u1", format = "INTER", placement = "next_quest", value, currency = "USD",
        });

    /// <summary>
    /// The events are inserted as they are, so each must already be valid JSON; none gives an empty
    /// array.
    /// </summary>
    public static string Body(Guid id, params string[] events) =>
        $$"""{"batchId":"{{id}}","installId":"install-1","events":[{{string.Join(",", events)}}]}""";

    /// <summary>A batch of start_level/win_level events for the given levels.</summary>
    public static string Levels(Guid id, params (int Level, string Name)[] events) =>
        Body(id, events.Select(e => Analytics(e.Name, ("level", e.Level.ToString()))).ToArray());

    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}
