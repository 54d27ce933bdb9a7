/*
 * Measures what reading costs once a store holds a given number of events. RunAsync starts a
 * server, fills it over HTTP with batches made by Body, and then has TimeAsync fetch the operator
 * page and the summary one after the other. Filling is finished before the first read, so the
 * reads do not compete with writes.
 */
using System.Diagnostics;
using MurmurManor.LiveOps;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOpsBench;

/// <summary>
/// Stores a played-looking history (installs over 60 days, levels, ad events, revenue) and times the
/// operator page and the JSON summary on it; with aggregates the two sizes should cost about the same.
/// </summary>
internal static class PageBench
{
    // Both sizes come as the same 2,000 batches (installs and days alike), only fuller: what differs is the events.
    private const int Batches = 2000;
    private const int Requests = 21;
    /// <summary>
    /// A fixed midnight in UTC milliseconds, so the generated times are the same on each run.
    /// </summary>
    private static readonly long Start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private static readonly string[] Names = ["start_level", "win_level", "show_hint", "mode_select", "inter_ad", "reward_ad", "af_inters_displayed"];

    public static async Task RunAsync(string label, string? store, int events)
    {
        var dir = Program.TempDir(label);
        try
        {
            await using var server = await LiveOpsServer.StartAsync(Program.Options(dir, store));
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            var batches = Batches;
            // The event count should be a multiple of 2,000 for the printed figure to match what
            // is stored: 100,000 events make 50 per batch.
            var perBatch = events / Batches;
            var seed = Stopwatch.StartNew();
            // Eight workers share this counter. It starts at -1 so that the first increment hands
            // out batch 0, and each number goes to one worker; a worker stops when it draws 2,000
            // or more.
            var next = -1;
            await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                for (var b = Interlocked.Increment(ref next); b < batches; b = Interlocked.Increment(ref next))
                {
                    using var response = await http.PostAsync(server.BaseUrl + "/events", Batch.Json(Body(b, perBatch)));
                    response.EnsureSuccessStatusCode();
                }
            })));
            seed.Stop();
            var page = await TimeAsync(http, server.BaseUrl + "/");
            var summary = await TimeAsync(http, server.BaseUrl + "/events/summary");
            Console.WriteLine($"page {label,-10} {events,9:N0} events (stored in {seed.Elapsed.TotalSeconds:0.0} s): " +
                              $"GET / median {page.Median:0.0} ms ({page.Bytes:N0} bytes), GET /events/summary median {summary.Median:0.0} ms " +
                              $"({Environment.ProcessorCount} cores)");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<(double Median, int Bytes)> TimeAsync(HttpClient http, string url)
    {
        var times = new List<double>();
        var bytes = 0;
        for (var i = 0; i < Requests; i++)
        {
            var watch = Stopwatch.StartNew();
            // The time covers the whole body, not just the headers.
            var body = await http.GetByteArrayAsync(url);
            times.Add(watch.Elapsed.TotalMilliseconds);
            bytes = body.Length;
        }
        // The first request is left out as warm-up, so the median is over 20. The size is that of
        // the last response.
        return (Program.Median(times.Skip(1)), bytes);
    }

    /// <summary>Batch <paramref name="b"/>: one install's events on one of 60 days.</summary>
    private static string Body(int b, int events)
    {
        // Seeding with the batch number makes the content independent of which worker sends it.
        // Install and day are drawn before the events, so batch b has the same ones at both sizes.
        var random = new Random(b);
        var install = $"install-{random.Next(2000)}";
        var day = random.Next(60);
        var list = new string[events];
        for (var i = 0; i < events; i++)
        {
            // A random millisecond within the chosen day. The product must be a long: day 59 gives
            // 5,097,600,000, which overflows an int.
            var time = Start + day * 86_400_000L + random.Next(86_400_000);
            if (random.Next(10) == 0)
            {
                // About one event in ten is revenue, from 0.001 to 0.009. Replace writes the drawn
                // time over the literal in the helper's JSON; without a match it changes nothing,
                // so the literal has to agree with Batch.
                list[i] = Batch.Revenue(0.001 * random.Next(1, 10)).Replace("1766460000000", time.ToString(System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            var name = Names[random.Next(Names.Length)];
            // Level and hint events carry a level from 1 to 120; the mode and ad events carry a
            // placement instead.
            var e = name.EndsWith("_level", StringComparison.Ordinal) || name == "show_hint"
                ? Batch.Analytics(name, ("level", random.Next(1, 121).ToString(System.Globalization.CultureInfo.InvariantCulture)))
                : Batch.Analytics(name, ("placement", "next_quest"));
            list[i] = e.Replace("1766460000000", time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The batch id is built from b, so it is unique within a run and the server can tell the
        // batches apart.
        return Batch.Body(new Guid(b, 7, 7, new byte[8]), list).Replace("\"install-1\"", $"\"{install}\"");
    }
}
