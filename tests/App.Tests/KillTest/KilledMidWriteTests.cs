using System.Diagnostics;
using System.Text;
using MurmurManor.App.Tests.Cli;
using Xunit.Abstractions;

namespace MurmurManor.App.Tests.KillTest;

/// <summary>A folder left by one clean launch of the play that writes every file, and a server for the downloads.</summary>
public sealed class PlayedFolder : IDisposable
{
    private readonly TempDir _root = new("mm-midwrite-");

    public PlayedFolder()
    {
        Served = KillPlay.Served();
        Server = new TrickleVideoServer(Served);
        Data = KillPlay.NewDataFolder(_root);
        Script = Path.Combine(_root, "play.txt");
        File.WriteAllText(Script, KillPlay.Script(2, quit: true));
        using var game = ChildGame.Start(KillPlay.Args(Data, Path.Combine(_root, "trace.jsonl"), Script, Server.BaseUrl));
        var exit = game.WaitForExit(120_000);
        if (exit != 0) throw new InvalidOperationException($"the play ended with {exit?.ToString() ?? "none"}: {game.Errors}");
    }

    internal IReadOnlyDictionary<string, byte[]> Served { get; }
    internal TrickleVideoServer Server { get; }
    public string Data { get; }
    public string Script { get; }

    public void Dispose()
    {
        Server.Dispose();
        _root.Dispose();
    }
}

/// <summary>
/// The game killed exactly at its first write to one of its files (or to that file's temporary), as a crash or
/// a power cut would catch it, then started again: the file is the previous one or none, never a part of one.
/// The kill is strace's fault injection, limited to the two names.
/// </summary>
public sealed class KilledMidWriteTests(PlayedFolder played, ITestOutputHelper output) : IClassFixture<PlayedFolder>, IDisposable
{
    private const string Writes = "write,pwrite64,writev,pwritev,sendfile,copy_file_range";

    private readonly TempDir _dir = new("mm-midwrite-case-");

    public void Dispose() => _dir.Dispose();

    [Theory]
    // Rewritten in play: the previous file must survive whole.
    [InlineData("consent.txt", ".tmp", false, "settings")]
    [InlineData("notifications.json", ".tmp", false, "settings")]
    [InlineData("prefs.json", ".tmp", false, "settings")]
    [InlineData("analytics-queue.json", ".tmp", false, "calls")]
    // Written when missing (first start, first use): a kill must leave none.
    [InlineData("install-id", ".tmp", true, "launch")]
    [InlineData("liveops/ads.json", ".tmp", true, "launch")]
    [InlineData("liveops/remote-config.json", ".tmp", true, "launch")]
    [InlineData("ad-media/rewarded_1.mp4", ".tmp", true, "launch")]
    [InlineData("call_sorrel.mp4", ".1.part", true, "calls")]
    public void A_kill_at_the_first_write_of_a_file_leaves_the_previous_file_or_none(string file, string temp, bool missing, string play)
    {
        var data = Path.Combine(_dir, "data");
        Copy(played.Data, data);
        var path = Path.Combine(data, file);
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        Assert.True(missing || before != null, $"the play never wrote {file}");
        if (missing && before != null) File.Delete(path);
        var quit = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(quit, KillPlay.ToHomeAndQuit);
        // Under strace the game runs slowly: each case plays only as far as its file. A launch with the ads on,
        // as their media are saved only then.
        var script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(script, play switch
        {
            "settings" => KillPlay.Script(2, quit: true, calls: false),
            "calls" => KillPlay.Script(0, quit: true),
            _ => KillPlay.ToHomeAndQuit,
        });
        var ads = play == "launch";

        var (exit, errors) = Traced(KillPlay.Args(data, Path.Combine(_dir, "trace.jsonl"), script, played.Server.BaseUrl, ads), path, path + temp);

        Assert.True(exit == 137, $"exit {exit}, not killed at a write of {file}: {errors}");
        if (!missing) Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(DataFolderCheck.Problems(data, played.Served));

        var logFrom = KillPlay.LogLength(data);
        using var next = ChildGame.Start(KillPlay.Args(data, Path.Combine(_dir, "next.jsonl"), quit, played.Server.BaseUrl, ads));
        Assert.Equal(0, next.WaitForExit(90_000));
        Assert.Empty(DataFolderCheck.LoadProblemLines(KillPlay.NewLogLines(data, logFrom).Concat(next.Errors.Split('\n'))));
        Assert.Empty(DataFolderCheck.Problems(data, played.Served));
    }

    /// <summary>The game under strace, which kills it at its first write to either path; its exit status.</summary>
    private (int Exit, string Errors) Traced(string[] args, params string[] paths)
    {
        var psi = new ProcessStartInfo("strace") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-o", "/dev/null" }) psi.ArgumentList.Add(a);
        foreach (var path in paths)
        {
            psi.ArgumentList.Add("-P");
            psi.ArgumentList.Add(path);
        }
        foreach (var a in new[] { "-e", "trace=" + Writes, "-e", $"inject={Writes}:signal=KILL", "dotnet", Path.Combine(AppContext.BaseDirectory, "MurmurManor.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            p.WaitForExit();
        }
        p.WaitForExit();
        output.WriteLine($"killed at a write of {string.Join(" or ", paths.Select(Path.GetFileName))}: exit {p.ExitCode}");
        lock (err) return (p.ExitCode, err.ToString());
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
