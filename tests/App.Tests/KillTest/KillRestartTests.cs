using System.Diagnostics;
using MurmurManor.App.Tests.Cli;
using Xunit.Abstractions;

namespace MurmurManor.App.Tests.KillTest;

/// <summary>
/// The real game, killed without warning at random moments while it writes every file it keeps, and started
/// again on the same folder: after each kill every file reads whole, and the next start loads it without a word
/// of complaint. MURMUR_KILL_RUNS sets the number of kills (default 50), MURMUR_KILL_SEED replays a run's kill
/// moments (the game's own pace still varies with the machine).
/// </summary>
public sealed class KillRestartTests(ITestOutputHelper output) : IDisposable
{
    private const int SigKill = 9;

    // What a kill's delay counts from: the launch, or the first trace line of a kind.
    private static readonly (string Name, string? Line)[] Anchors =
    [
        ("launch", null),
        ("the home screen", "\"kind\":\"screen.shown\",\"name\":\"ScreenHome\""),
        ("the settings popup", "\"kind\":\"popup.shown\",\"name\":\"PopupSetting\""),
    ];

    private readonly TempDir _dir = new("mm-kill-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Every_file_the_game_writes_reads_whole_after_each_of_many_kills()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("MURMUR_KILL_RUNS"), out var r) && r > 0 ? r : 50;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("MURMUR_KILL_SEED"), out var s) ? s : Environment.TickCount & 0x7fffffff;
        output.WriteLine($"kill test: {runs} kills, seed {seed} (MURMUR_KILL_SEED={seed} replays it)");
        var random = new Random(seed);

        var served = KillPlay.Served();
        using var server = new TrickleVideoServer(served);
        var data = KillPlay.NewDataFolder(_dir);
        var script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(script, KillPlay.Script(200, quit: false));
        string[] Args(string trace, string play) => KillPlay.Args(data, trace, play, server.BaseUrl);

        var watch = Stopwatch.StartNew();
        var kinds = new Dictionary<string, int>();
        for (var run = 1; run <= runs; run++)
        {
            // A third of the kills land in the start-up (first writes, seeding, the month's reminders), a third
            // in the downloads, a third while the switches turn.
            var anchor = Anchors[random.Next(Anchors.Length)];
            var delay = TimeSpan.FromSeconds(0.2 + random.NextDouble() * 1.3);
            // Downloads are taken away now and then, so later runs fetch them again.
            if (random.Next(2) == 1)
                foreach (var (_, file) in KillPlay.Downloads) File.Delete(Path.Combine(data, file));

            var logBefore = KillPlay.LogLength(data);
            var trace = Path.Combine(_dir, $"trace-{run}.jsonl");
            using (var game = ChildGame.Start(Args(trace, script)))
            {
                var started = Stopwatch.StartNew();
                if (anchor.Line != null)
                {
                    ChildGame.WaitFor(() => game.WaitForExit(0) != null || Lines(trace).Any(l => l.Contains(anchor.Line, StringComparison.Ordinal)), 90, $"run {run}: {anchor.Name}");
                    started.Restart();
                }
                ChildGame.WaitFor(() => game.WaitForExit(0) != null || started.Elapsed >= delay, 90, $"run {run}: the kill");
                var early = game.WaitForExit(0);
                Assert.True(early == null, $"seed {seed}, run {run}: the game ended by itself with {early} before the kill: {game.Errors}");
                game.Signal(SigKill);
                Assert.Equal(128 + SigKill, game.WaitForExit(10_000));
                output.WriteLine($"run {run}: killed {delay.TotalSeconds:0.00} s after {anchor.Name}, at game time {LastTime(trace)}");
                var loadLines = DataFolderCheck.LoadProblemLines(KillPlay.NewLogLines(data, logBefore).Concat(game.Errors.Split('\n')));
                Assert.True(loadLines.Count == 0, $"seed {seed}, run {run}: the start complained:\n{string.Join('\n', loadLines)}");
            }

            var problems = DataFolderCheck.Problems(data, served);
            Assert.True(problems.Count == 0, $"seed {seed}, run {run} ({Listing(data)}):\n{string.Join('\n', problems)}");
            foreach (var f in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
            {
                var n = Path.GetRelativePath(data, f);
                kinds[n] = kinds.GetValueOrDefault(n) + 1;
            }
        }

        // One last start after the last kill, to its end: it loads what was left and quits as usual.
        var quit = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(quit, KillPlay.ToHomeAndQuit);
        var before = KillPlay.LogLength(data);
        using (var last = ChildGame.Start(Args(Path.Combine(_dir, "trace-last.jsonl"), quit)))
        {
            var exit = last.WaitForExit(90_000);
            Assert.True(exit == 0, $"seed {seed}: the start after the last kill ended with {exit?.ToString() ?? "none"}: {last.Errors}");
            var loadLines = DataFolderCheck.LoadProblemLines(KillPlay.NewLogLines(data, before).Concat(last.Errors.Split('\n')));
            Assert.True(loadLines.Count == 0, $"seed {seed}: the last start complained:\n{string.Join('\n', loadLines)}");
        }
        Assert.Empty(DataFolderCheck.Problems(data, served));
        output.WriteLine($"{runs} kills in {watch.Elapsed.TotalSeconds:0} s; files seen after kills: "
            + string.Join(", ", kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} ×{k.Value}")));
        // The kills must have met the game writing: the files it keeps were there to be checked.
        foreach (var file in new[] { "prefs.json", "analytics-queue.json", "notifications.json", "install-id" })
            Assert.True(kinds.ContainsKey(file), $"{file} never written in {runs} runs");
        Assert.Contains(kinds.Keys, k => KillPlay.Downloads.Any(d => d.File == k));
    }

    private static string[] Lines(string file)
    {
        if (!File.Exists(file)) return [];
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static string LastTime(string trace)
    {
        var last = Lines(trace).LastOrDefault(l => l.EndsWith('}'));
        if (last == null) return "none (no trace yet)";
        var at = last.IndexOf("\"t\":", StringComparison.Ordinal);
        return at < 0 ? "?" : last[(at + 4)..last.IndexOf(',', at)] + " s";
    }

    private static string Listing(string data)
        => string.Join(", ", Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Select(f => $"{Path.GetRelativePath(data, f)} {new FileInfo(f).Length}"));
}
