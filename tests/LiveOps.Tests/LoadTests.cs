/*
 * Sends a thousand batches from many clients at once and checks the outcome both from the clients'
 * answers and from each server's summary. The test classes start one SQLite server, one PostgreSQL
 * server, or two servers on one PostgreSQL database, then hand them to Load.RunAndCheckAsync. With
 * several servers every batch is expected at each of them, so one answer per batch is fresh and
 * the rest are duplicates.
 */
using System.Diagnostics;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>50 clients, 1,000 batches, then check every event is there exactly once.</summary>
public static class Load
{
    public const int Clients = 50;
    /// <summary>
    /// Must stay a multiple of 10, because the level checks divide it evenly over ten levels.
    /// </summary>
    public const int Batches = 1000;
    /// <summary>
    /// Tied to the make-up of a batch, 3 start_level plus 2 win_level events.
    /// </summary>
    public const int EventsPerBatch = 5;

    public static async Task RunAndCheckAsync(ITestOutputHelper output, string label, LogCollector log, params LiveOpsServer[] servers)
    {
        var run = new LoadRun(servers.Select(s => s.BaseUrl).ToList(), Clients, Batches, EventsPerBatch);
        var watch = Stopwatch.StartNew();
        await run.RunAsync();
        watch.Stop();

        output.WriteLine($"{label}: {Batches} batches x {servers.Length} server(s) from {Clients} clients in {watch.Elapsed.TotalSeconds:0.00} s; " +
                         $"latency p50 {run.PercentileMs(0.50):0.0} ms, p99 {run.PercentileMs(0.99):0.0} ms");
        // Printed before the asserts, so a failed run still shows up to five reasons from the
        // server's log.
        foreach (var line in log.Errors.Where(l => l.Contains("not stored")).Take(5))
        {
            output.WriteLine(line);
        }
        Assert.Empty(run.Errors);
        Assert.Equal(Batches, run.Fresh);
        // One server gives 1000 * 0 = 0 duplicates; two give 1000 * 1 = 1000.
        Assert.Equal(Batches * (servers.Length - 1), run.Duplicates);

        using var http = new HttpClient();
        foreach (var server in servers)
        {
            var summary = await Summary.GetAsync(http, server.BaseUrl);
            // Servers on a shared database must each report 1000 batches, not 2000 and not a share
            // of them.
            Assert.Equal(Batches, summary.GetProperty("batches").GetInt64());
            Assert.Equal(Batches * EventsPerBatch, summary.Count("kinds", "analytics"));
            // Batch n holds 3 start_level and 2 win_level events of level n % 10 + 1.
            Assert.Equal(Batches / 10 * 3, summary.LevelCount("7", "start_level"));
            // Level 7 belongs to batches with n % 10 = 6, which is 100 of the 1,000: 300 starts
            // and 200 wins.
            Assert.Equal(Batches / 10 * 2, summary.LevelCount("7", "win_level"));
        }
    }
}

public sealed class SqliteLoadTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Every_event_of_a_thousand_concurrent_batches_is_stored_once()
    {
        // Declared before the server, so it is disposed after it and the folder outlives the
        // running server.
        using var content = new TestContent();
        var log = new LogCollector();
        await using var server = await content.StartAsync(log);

        await Load.RunAndCheckAsync(output, "sqlite", log, server);
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresLoadTests(PostgresCluster cluster, ITestOutputHelper output)
{
    [Fact]
    public async Task Every_event_of_a_thousand_concurrent_batches_is_stored_once()
    {
        using var content = new TestContent();
        var log = new LogCollector();
        await using var server = await content.StartAsync(log, store: await cluster.CreateDatabaseAsync());

        await Load.RunAndCheckAsync(output, "postgresql", log, server);
    }

    [Fact]
    public async Task Two_instances_on_one_database_store_each_batch_once_when_both_receive_it()
    {
        var database = await cluster.CreateDatabaseAsync();
        var log = new LogCollector();
        // Each instance has its own content and data folder; the database is all they share.
        using var first = new TestContent();
        using var second = new TestContent();
        // Both create the tables at the same moment, as two instances started together would.
        var servers = await Task.WhenAll(first.StartAsync(log, store: database), second.StartAsync(log, store: database));
        try
        {
            await Load.RunAndCheckAsync(output, "postgresql, two instances", log, servers);
        }
        finally
        {
            // Stops both servers even when the check throws. It has to finish before the
            // connection count below, or connections still in use would be counted.
            await Task.WhenAll(servers.Select(s => s.DisposeAsync().AsTask()));
        }

        // A stopped instance gives its pooled connections back to the server.
        Assert.Equal(0, await cluster.ConnectionsToAsync(database));
    }
}
