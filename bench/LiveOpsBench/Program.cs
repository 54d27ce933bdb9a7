/*
 * Runs the chosen benchmarks one after another, on SQLite and, when a local server could be
 * started, on PostgreSQL as well. Main starts that server once, asks it for a new database before
 * each PostgreSQL run and passes null in its place for SQLite. Options, TempDir and Median play no
 * part in Main; they are shared helpers for the rest of the assembly.
 */
using MurmurManor.LiveOps;

namespace MurmurManor.LiveOpsBench;

/// <summary>
/// The backend's speed on loopback: ingest (50 clients posting 2,000 batches of 5 events, SQLite and
/// PostgreSQL) and the operator page's time at 10k and 1M stored events.
/// Usage: <c>dotnet run -c Release --project bench/LiveOpsBench -- [ingest|page|all] [--rounds N]</c>.
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        // Takes the word after --rounds: "--rounds 5" gives 5, while a missing flag, or nothing
        // after it, gives 3. The query is lazy, so later words are not parsed; a word that is no
        // integer throws.
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(3);
        Console.WriteLine($"cores: {Environment.ProcessorCount}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        await using var postgres = await PostgresServer.TryStartAsync();
        if (postgres is null)
        {
            Console.WriteLine("postgresql: not measured (no initdb under /usr/lib/postgresql; apt-get install postgresql)");
        }
        if (what is "ingest" or "all")
        {
            await IngestBench.RunAsync("sqlite", null, rounds);
            if (postgres is not null)
            {
                await IngestBench.RunAsync("postgresql", await postgres.CreateDatabaseAsync(), rounds);
            }
        }
        if (what is "page" or "all")
        {
            foreach (var events in new[] { 10_000, 1_000_000 })
            {
                await PageBench.RunAsync("sqlite", null, events);
                if (postgres is not null)
                {
                    await PageBench.RunAsync("postgresql", await postgres.CreateDatabaseAsync(), events);
                }
            }
        }
        return 0;
    }

    public static LiveOpsOptions Options(string dataDir, string? store) => new()
    {
        DataDir = dataDir,
        Store = store,
        Log = (level, text) =>
        {
            if (level == "error")
            {
                Console.Error.WriteLine(text);
            }
        },
    };

    public static string TempDir(string label) => Directory.CreateTempSubdirectory($"liveops-bench-{label}-").FullName;

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        // An even count averages the two middle values: 1, 3, 5, 9 gives (3 + 5) / 2 = 4.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
