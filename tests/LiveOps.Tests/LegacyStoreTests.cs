/*
 * Builds an events.db by hand with only the batches and events tables, starts a server on that
 * folder, and checks what the summary and the home page make of the old rows. WriteOldStore must
 * run before StartAsync, since the test is about what the server does with history it finds at
 * start. Dispose lets go of pooled SQLite connections before the folder's owner is disposed.
 */
using Microsoft.Data.Sqlite;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>A data folder whose events.db was written before the aggregates and the revenue bounds existed.</summary>
public sealed class LegacyStoreTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly HttpClient _http = new();

    /// <summary>
    /// Stores each tuple as a batch of its own with one event, so the number of tuples is also the
    /// expected batch count. Name, Level and Value may be null and are then stored as NULL.
    /// </summary>
    private void WriteOldStore(params (string Install, string Kind, string? Name, string? Level, double? Value)[] events)
    {
        // Without pooling, disposing the connection really closes the file, so no handle from this
        // setup is left when the server opens it.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_content.DataDir, "events.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE batches (batch_id TEXT PRIMARY KEY, install_id TEXT NOT NULL, received_ms INTEGER NOT NULL, event_count INTEGER NOT NULL);
            CREATE TABLE events (id INTEGER PRIMARY KEY, batch_id TEXT NOT NULL REFERENCES batches(batch_id), seq INTEGER NOT NULL,
                kind TEXT NOT NULL, name TEXT, time_ms INTEGER NOT NULL, params TEXT NOT NULL, level TEXT,
                network TEXT, unit TEXT, format TEXT, placement TEXT, value REAL, currency TEXT);
            """;
        command.ExecuteNonQuery();
        var seq = 0;
        foreach (var e in events)
        {
            var batch = Guid.NewGuid().ToString("D");
            using var insert = connection.CreateCommand();
            // The batch row goes in first because the event row refers to it. The columns not
            // listed, such as network and currency, stay NULL.
            insert.CommandText = """
                INSERT INTO batches VALUES ($b, $i, 0, 1);
                INSERT INTO events (batch_id, seq, kind, name, time_ms, params, level, format, placement, value)
                VALUES ($b, $s, $k, $n, 1766460000000, '[]', $l, 'INTER', 'next_quest', $v);
                """;
            insert.Parameters.AddWithValue("$b", batch);
            insert.Parameters.AddWithValue("$i", e.Install);
            insert.Parameters.AddWithValue("$s", seq++);
            insert.Parameters.AddWithValue("$k", e.Kind);
            // A SQLite parameter needs DBNull for NULL; a plain null counts as a value that was
            // never set and makes the command throw.
            insert.Parameters.AddWithValue("$n", (object?)e.Name ?? DBNull.Value);
            insert.Parameters.AddWithValue("$l", (object?)e.Level ?? DBNull.Value);
            insert.Parameters.AddWithValue("$v", (object?)e.Value ?? DBNull.Value);
            insert.ExecuteNonQuery();
        }
    }

    [Fact]
    public async Task Older_history_is_counted_at_start_and_values_that_would_break_the_total_are_left_out()
    {
        // Each 1.7e308 is a valid double, but two of them add up past the largest one, about
        // 1.798e308, and give Infinity. The -1e300 is finite, yet it would swamp the 0.25.
        WriteOldStore(
            ("a", "analytics", "start_level", "3", null),
            ("a", "analytics", "win_level", "3", null),
            ("b", "revenue", null, null, 0.25),
            ("b", "revenue", null, null, 1.7e308),
            ("b", "revenue", null, null, 1.7e308),
            ("c", "revenue", null, null, -1e300));

        await using var server = await _content.StartAsync();
        using var response = await _http.GetAsync(server.BaseUrl + "/events/summary");
        var summary = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        var page = await _http.GetStringAsync(server.BaseUrl + "/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(6, summary.GetProperty("batches").GetInt64());
        Assert.Equal(1, summary.LevelCount("3", "win_level"));
        // All four revenue rows still count as records; only the 0.25 reaches the total, so
        // leaving a value out does not drop its row.
        Assert.Equal(4, summary.GetProperty("revenue").GetProperty("records").GetInt64());
        Assert.Equal(0.25, summary.GetProperty("revenue").GetProperty("valueUsd").GetDouble());
        // The page is checked as well as the JSON, since a broken total could show up in either.
        Assert.DoesNotContain("Infinity", page);
        Assert.Contains("0.25 USD", page);
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, and on Windows an open file cannot be
        // deleted, so the pools are emptied before the content is disposed.
        SqliteConnection.ClearAllPools();
        _http.Dispose();
        _content.Dispose();
    }
}
