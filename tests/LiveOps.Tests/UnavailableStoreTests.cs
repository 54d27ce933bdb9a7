/*
 * Checks how the service behaves when its event store cannot be opened or written: a data folder
 * that takes no new files, a table dropped while the service runs, and a Postgres server or
 * database that is not there. The static helper class holds the shared checks, one for the
 * requests that need the store and one for those that do not. Each test breaks the store, starts a
 * server on its own TestContent (or starts it first, where the break must come later), then looks
 * at the answers and at the collected log.
 */
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>What a client sees when events cannot be kept: a refusal to retry, and everything else still served.</summary>
internal static class Unavailable
{
    /// <summary>
    /// The caller chooses the id, so the same batch can be sent again after a refusal.
    /// </summary>
    public static async Task<HttpStatusCode> PostAsync(HttpClient http, string baseUrl, Guid id)
    {
        using var response = await http.PostAsync(baseUrl + "/events",
            Batch.Json(Batch.Levels(id, (1, "start_level"), (1, "win_level"))));
        return response.StatusCode;
    }

    public static async Task AssertEventsRefusedAsync(HttpClient http, string baseUrl)
    {
        // All three requests are made before anything is asserted. The summary and the front page
        // read from the store, so they are refused along with the post.
        using var post = await http.PostAsync(baseUrl + "/events", Batch.Json(Batch.Levels(Guid.NewGuid(), (1, "start_level"))));
        using var summary = await http.GetAsync(baseUrl + "/events/summary");
        using var page = await http.GetAsync(baseUrl + "/");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, post.StatusCode);
        // The code in the body tells this refusal from a 503 with another cause.
        Assert.Contains("store_failed", await post.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, summary.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
    }

    public static async Task AssertRestServedAsync(HttpClient http, string baseUrl)
    {
        using var video = await http.GetAsync(baseUrl + "/quorvinet/ghost_call.mp4");
        using var config = await http.GetAsync(baseUrl + "/remote-config");
        using var ad = await http.GetAsync(baseUrl + "/ads/interstitial");

        Assert.Equal(HttpStatusCode.OK, video.StatusCode);
        Assert.Equal(HttpStatusCode.OK, config.StatusCode);
        // The value comes from the remote-config.json that TestContent writes, so the real file
        // was read.
        Assert.Contains("\"inter_ad_capping_time\":20.9", await config.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, ad.StatusCode);
    }
}

public sealed class ReadOnlyDataFolderTests
{
    private readonly HttpClient _http = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_read_only_data_folder_refuses_events_and_serves_the_rest(bool usedBefore)
    {
        using var content = new TestContent();
        // With true, an earlier server leaves a database that has already taken a batch, so the
        // later start meets existing files; with false the folder is still empty.
        if (usedBefore)
        {
            // Disposed at the end of this block, before the folder is locked.
            await using var earlier = await content.StartAsync();
            Assert.Equal(HttpStatusCode.OK, await Unavailable.PostAsync(_http, earlier.BaseUrl, Guid.NewGuid()));
        }
        // Pooled SQLite connections keep the database file open after they are closed. Clearing
        // them makes the next server open the file anew, under the locked folder's rules.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        content.MakeDataReadOnly();
        var log = new LogCollector();

        // Declared after the content, so it is disposed first and has stopped when the folder is
        // unlocked and deleted.
        await using var server = await content.StartAsync(log);
        // Said at start, before any batch is refused.
        var atStart = log.Errors.Where(l => l.Contains("event store could not be opened")).ToList();

        await Unavailable.AssertEventsRefusedAsync(_http, server.BaseUrl);
        await Unavailable.AssertRestServedAsync(_http, server.BaseUrl);
        // The list was copied before the first request, so this line came from the start itself.
        // The next check reads the log again after the requests: still one line, so refusals do
        // not repeat it.
        Assert.Single(atStart);
        Assert.Single(log.Errors, l => l.Contains("event store could not be opened"));
    }
}

/// <summary>
/// Here the store opens normally and fails later, so the error comes from storing a batch and not
/// from opening the database.
/// </summary>
public sealed class FailedBatchLogTests
{
    [Fact]
    public async Task A_batch_the_store_fails_on_is_logged_once_with_its_stack()
    {
        using var content = new TestContent();
        var log = new LogCollector();
        await using var server = await content.StartAsync(log);
        using var http = new HttpClient();
        // The table goes away under the running service: every insert fails from now on.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(content.DataDir, "events.db")};Pooling=False"))
        {
            // A connection of the test's own, with pooling off so that its handle closes with it.
            await db.OpenAsync();
            await using var drop = db.CreateCommand();
            drop.CommandText = "DROP TABLE events";
            await drop.ExecuteNonQueryAsync();
        }

        var status = await Unavailable.PostAsync(http, server.BaseUrl, Guid.NewGuid());

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        var line = Assert.Single(log.Errors, l => l.Contains("not stored"));
        Assert.Contains("no such table: events", line);
        // The stack is looked for in the same log entry as the message, so the two cannot be split
        // over several entries.
        Assert.Contains("   at MurmurManor.LiveOps.Events.", line);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

[Collection(PostgresCollection.Name)]
public sealed class UnreachableDatabaseTests(PostgresCluster cluster)
{
    /// <summary>
    /// Distinctive enough that finding it in a log line can only mean the connection string got
    /// there.
    /// </summary>
    private const string Password = "Hunter2-not-for-logs";
    private readonly HttpClient _http = new();

    [Theory]
    [InlineData("no server")]
    [InlineData("no database")]
    public async Task An_unreachable_database_refuses_events_and_keeps_its_password_out_of_the_logs(string why)
    {
        // The first case points at a free port, and Timeout=5 limits the wait for a connection to
        // five seconds. The second reaches the running cluster but names a database that was never
        // created.
        var store = why == "no server"
            ? $"Host=127.0.0.1;Port={Repo.FreePort()};Username=postgres;Password={Password};Timeout=5"
            : cluster.ConnectionString(PostgresCluster.NewDatabaseName()) + $";Password={Password}";
        using var content = new TestContent();
        var log = new LogCollector();

        await using var server = await content.StartAsync(log, store: store);

        await Unavailable.AssertEventsRefusedAsync(_http, server.BaseUrl);
        await Unavailable.AssertRestServedAsync(_http, server.BaseUrl);
        Assert.Contains(log.Errors, l => l.Contains("event store could not be opened"));
        // Searches the lines of every level, not only the errors.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Password));
    }

    [Fact]
    public async Task Events_are_taken_once_the_database_exists()
    {
        var name = PostgresCluster.NewDatabaseName();
        using var content = new TestContent();
        await using var server = await content.StartAsync(store: cluster.ConnectionString(name));
        var id = Guid.NewGuid();
        // Refused, because the database has only a name so far.
        var before = await Unavailable.PostAsync(_http, server.BaseUrl, id);

        await cluster.CreateDatabaseAsync(name);
        // The same server and the same id: the store must be tried again without a restart, and
        // the refused batch must not count as already received.
        var after = await Unavailable.PostAsync(_http, server.BaseUrl, id);
        var summary = await Summary.GetAsync(_http, server.BaseUrl);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, before);
        Assert.Equal(HttpStatusCode.OK, after);
        // Exactly 1, so the batch sent twice was counted once.
        Assert.Equal(1, summary.LevelCount("1", "win_level"));
    }
}
