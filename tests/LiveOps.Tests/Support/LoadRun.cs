/*
 * Drives a set number of batches through several concurrent clients and records latency, errors
 * and whether each post was fresh or a duplicate. RunAsync starts the workers, which share one
 * counter, and PostAsync files each result in thread-safe bags and counters. Read the totals and
 * PercentileMs after RunAsync has completed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>
/// A fixed amount of traffic on loopback: clients take batch numbers from one counter until all are
/// sent, each batch posted to every given server. Latencies are kept per post. Batch numbers start at
/// <paramref name="firstBatch"/>, so runs on one server can each store fresh batches.
/// </summary>
public sealed class LoadRun(IReadOnlyList<string> baseUrls, int clients, int batches, int eventsPerBatch, int firstBatch = 0)
{
    private readonly ConcurrentBag<double> _latenciesMs = [];
    private readonly ConcurrentBag<string> _errors = [];
    private int _fresh;
    private int _duplicates;

    public IReadOnlyCollection<string> Errors => _errors;
    public int Fresh => _fresh;
    public int Duplicates => _duplicates;

    /// <summary>
    /// The batch id depends on n alone, so sending the same number to a server again repeats the
    /// id. Events alternate between start and win, and the level is n % 10 + 1: batch 23 is all
    /// level 4.
    /// </summary>
    public static string BodyOf(int n, int eventsPerBatch) =>
        Batch.Body(new Guid(n, 0, 0, new byte[8]),
            Enumerable.Range(0, eventsPerBatch).Select(i => Batch.Analytics(i % 2 == 0 ? "start_level" : "win_level", ("level", (n % 10 + 1).ToString()))).ToArray());

    public async Task RunAsync()
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(30) };
        // Starting at -1 makes the first increment yield 0. With 3 batches the workers share out
        // 0, 1 and 2, and each stops at its first number of 3 or more.
        var next = -1;
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            for (var n = Interlocked.Increment(ref next); n < batches; n = Interlocked.Increment(ref next))
            {
                var body = BodyOf(firstBatch + n, eventsPerBatch);
                // A client takes its next batch only when all servers have answered this one.
                await Task.WhenAll(baseUrls.Select(url => PostAsync(http, url, body)));
            }
        }));
        await Task.WhenAll(workers);
    }

    private async Task PostAsync(HttpClient http, string baseUrl, string body)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            using var response = await http.PostAsync(baseUrl + "/events", Batch.Json(body));
            var text = await response.Content.ReadAsStringAsync();
            // The time is taken after the body is read and before the status is checked, so error
            // responses count too, while posts that throw leave no latency.
            _latenciesMs.Add(watch.Elapsed.TotalMilliseconds);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                _errors.Add($"{(int)response.StatusCode} {text}");
                return;
            }
            if (JsonDocument.Parse(text).RootElement.GetProperty("duplicate").GetBoolean())
            {
                Interlocked.Increment(ref _duplicates);
            }
            else
            {
                Interlocked.Increment(ref _fresh);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            _errors.Add(e.Message);
        }
    }

    /// <summary>
    /// Uses the nearest rank: for 10 samples and p = 0.5 the rank is 5, so index 4. p must be above
    /// 0, and no samples give NaN.
    /// </summary>
    public double PercentileMs(double p)
    {
        var sorted = _latenciesMs.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}
