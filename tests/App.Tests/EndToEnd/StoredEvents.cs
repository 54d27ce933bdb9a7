using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace MurmurManor.App.Tests.EndToEnd;

/// <summary>
/// What the embedded backend stored, read from its SQLite file in the data folder after the game has exited,
/// and the same events as the trace shows them, both as comparable keys ("analytics name [p,v] ...").
/// </summary>
internal static class StoredEvents
{
    public static List<string> Read(string dataDir)
    {
        var path = Path.Combine(dataDir, "liveops", "events.db");
        Assert.True(File.Exists(path), "no event store at " + path);
        var keys = new List<string>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT kind, name, params FROM events WHERE kind IN ('analytics', 'attribution')";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            using var parameters = JsonDocument.Parse(reader.GetString(2));
            keys.Add(Key(reader.GetString(0), reader.GetString(1), parameters.RootElement));
        }
        return keys;
    }

    /// <summary>The key of a trace's <c>analytics</c> or <c>attribution</c> line.</summary>
    public static string Key(TraceLine line)
        => line.Kind == "analytics" ? Key("analytics", line["name"], line.Json.GetProperty("params")) : Key("attribution", line["name"], default);

    private static string Key(string kind, string name, JsonElement parameters)
    {
        var key = new StringBuilder(kind).Append(' ').Append(name);
        if (parameters.ValueKind != JsonValueKind.Array) return key.ToString();
        foreach (var pair in parameters.EnumerateArray())
        {
            var value = pair[1];
            key.Append(" [").Append(pair[0].GetString()).Append(',')
                .Append(value.ValueKind == JsonValueKind.Number ? value.GetDouble().ToString("R", CultureInfo.InvariantCulture) : value.GetString())
                .Append(']');
        }
        return key.ToString();
    }
}
