/*
 * Measures how fast a live-ops server takes in events from many clients at once. RunAsync starts a
 * server on a temporary directory with the given store, sends an uncounted warm-up load, then
 * times each round as a whole while LoadRun supplies the latencies per post. The server stays up
 * between rounds, so later rounds write to a store that already holds the earlier ones.
 */
using System.Diagnostics;
using MurmurManor.LiveOps;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOpsBench;

/// <summary>50 clients post 2,000 batches of 5 events as fast as they are answered; latency per post and batches per second.</summary>
internal static class IngestBench
{
    private const int Clients = 50;
    private const int Batches = 2000;
    private const int EventsPerBatch = 5;

    public static async Task RunAsync(string label, string? store, int rounds)
    {
        var dir = Program.TempDir(label);
        try
        {
            await using var server = await LiveOpsServer.StartAsync(Program.Options(dir, store));
            // Warm-up: JIT, connection pools, the database's first pages. Its batch ids are not reused below.
            await new LoadRun([server.BaseUrl], Clients, 500, EventsPerBatch).RunAsync();
            for (var round = 1; round <= rounds; round++)
            {
                // Each round has its own range of batch ids, starting at 1,000,000, then
                // 2,000,000, so 2,000 batches cannot run into the next range and be taken for
                // repeats.
                var run = new LoadRun([server.BaseUrl], Clients, Batches, EventsPerBatch, firstBatch: round * 1_000_000);
                var watch = Stopwatch.StartNew();
                await run.RunAsync();
                watch.Stop();
                var errors = run.Errors.Count;
                // Errors and the stored count are printed only when they differ from a full, clean
                // round.
                Console.WriteLine(
                    $"ingest {label,-10} round {round}: {Batches} batches x {EventsPerBatch} events from {Clients} clients in {watch.Elapsed.TotalSeconds:0.000} s: " +
                    $"{Batches / watch.Elapsed.TotalSeconds:0} batches/s, p50 {run.PercentileMs(0.50):0.0} ms, p99 {run.PercentileMs(0.99):0.0} ms" +
                    (errors > 0 ? $", {errors} errors" : "") + (run.Fresh != Batches ? $", {run.Fresh} stored" : "") +
                    $" ({Environment.ProcessorCount} cores)");
            }
        }
        finally
        {
            // The server is already disposed here, as it belongs to the try block. Pooled SQLite
            // connections can still hold the database file open, so they are closed before the
            // directory goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
