/*
 * Kills a standalone server process under load and then reads its SQLite file directly, to prove
 * that an OK answer means the batch is on disk. Fifty clients draw batch numbers from a shared
 * counter and note the ones answered with OK. After the kill the clients are stopped and awaited
 * before the database is opened, so the acknowledged set no longer changes. Batches that were
 * stored but never acknowledged are allowed, as long as they are whole.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

public sealed class CrashTests : IDisposable
{
    private readonly TestContent _content = new();

    [Fact]
    public async Task Every_acknowledged_batch_is_stored_exactly_once_after_a_kill_during_heavy_ingest()
    {
        var url = $"http://127.0.0.1:{Repo.FreePort()}";
        var acknowledged = new ConcurrentBag<int>();
        await using (var server = Standalone.Start("--data", _content.DataDir, "--content", _content.ContentDir, "--urls", url))
        {
            await server.WaitUntilListeningAsync(url);
            // One connection for each of the 50 clients, so requests reach the server side by side
            // instead of queueing in this process.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 50 }) { Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            // Starts at -1 because Interlocked.Increment returns the new value, which makes the
            // first batch number 0.
            var next = -1;
            var clients = Enumerable.Range(0, 50).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var n = Interlocked.Increment(ref next);
                    try
                    {
                        // The number n also fixes the batch id, so a stored row can be traced back
                        // to the request that sent it.
                        using var response = await http.PostAsync(url + "/events", Batch.Json(LoadRun.BodyOf(n, 5)), stop.Token);
                        if (response.StatusCode == HttpStatusCode.OK)
                        {
                            acknowledged.Add(n);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                    {
                        // The server is gone or going: what it answered before counts, nothing after.
                    }
                }
            })).ToList();
            while (acknowledged.Count < 1500)
            {
                await Task.Delay(5);
            }
            // Killed while batches are in flight, some of them queued for the next group commit.
            server.KillHard();
            await stop.CancelAsync();
            await Task.WhenAll(clients);
        }

        // Unpooled, so closing the connection releases the file at once.
        await using var db = new SqliteConnection($"Data Source={Path.Combine(_content.DataDir, "events.db")};Pooling=False");
        await db.OpenAsync();
        var stored = new Dictionary<Guid, long>();
        await using (var command = db.CreateCommand())
        {
            // The left join keeps a batch without events in the result with a count of 0; an inner
            // join would hide such a half-written batch.
            command.CommandText = "SELECT b.batch_id, COUNT(e.id) FROM batches b LEFT JOIN events e ON e.batch_id = b.batch_id GROUP BY b.batch_id";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                stored[Guid.Parse(reader.GetString(0))] = reader.GetInt64(1);
            }
        }
        Assert.True(acknowledged.Count >= 1500);
        // A lost batch is missing from the dictionary and reads as 0, and one stored twice would
        // count 10; both differ from 5.
        Assert.All(acknowledged, n => Assert.Equal(5, stored.GetValueOrDefault(new Guid(n, 0, 0, new byte[8]))));
        // Covers the unacknowledged batches too: a transaction cut off by the kill must leave
        // nothing, never part of its five events.
        Assert.All(stored.Values, count => Assert.Equal(5, count));

        // The aggregates went down with the same transactions as the events.
        await using (var check = db.CreateCommand())
        {
            check.CommandText = "SELECT (SELECT value FROM meta WHERE key = 'batches'), (SELECT SUM(n) FROM agg_names)";
            await using var reader = await check.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            // The running totals must agree with the rows. With 1600 stored batches, for example,
            // meta must say 1600 and the name counts must add up to 8000.
            Assert.Equal(stored.Count, reader.GetInt64(0));
            Assert.Equal(stored.Count * 5, reader.GetInt64(1));
        }
    }

    public void Dispose()
    {
        // Closes idle pooled connections first, so that none still holds a database file when the
        // content is disposed.
        SqliteConnection.ClearAllPools();
        _content.Dispose();
    }
}
