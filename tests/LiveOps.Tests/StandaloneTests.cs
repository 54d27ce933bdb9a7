/*
 * Runs the backend as a child process and checks what its caller gets back: exit codes, error
 * text, log format and file permissions. Runs that must fail go through Standalone.RunAsync, which
 * waits for the end and returns the code and output. The run that must succeed uses
 * Standalone.Start and is inspected while the process is still alive. xUnit creates the class anew
 * for each test case, so every case has its own TestContent, released in Dispose.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>The service started from the command line, as an operator starts it.</summary>
public sealed class StandaloneTests : IDisposable
{
    /// <summary>
    /// Group 1 holds the time without its closing Z, so it can be parsed with a format that names
    /// no zone.
    /// </summary>
    private static readonly Regex Stamp = new(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3})Z ");

    private readonly TestContent _content = new();

    /// <summary>
    /// Each row is a command line and the start of the first stderr line it must produce. In the
    /// second row --urls follows --data directly, so an option name must not be taken as the value
    /// of the option before it.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines() => new()
    {
        { ["--bogus"], "unknown option --bogus" },
        { ["--data", "--urls", "http://127.0.0.1:1"], "option --data needs a value" },
        { ["--data", "/tmp/x", "--store"], "option --store needs a value" },
        { ["--data", "/tmp/x", "--urls", "http://0.0.0.0:5080"], "--public-url is needed" },
        { ["--data", "/tmp/x", "--public-url", "ftp://ops.example"], "--public-url must be an http or https address" },
        { ["--data", "/tmp/x", "--store-password-file", "/tmp/pw"], "--store-password-file needs --store" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_is_refused_with_its_reason(string[] args, string reason)
    {
        var (code, _, stderr) = await Standalone.RunAsync(args);

        // Code 2 stands for a refused command line; a start that fails later, as on a busy port,
        // gives 1.
        Assert.Equal(2, code);
        Assert.StartsWith(reason, stderr[0]);
    }

    [Fact]
    public async Task A_busy_port_gives_one_line_and_no_stack()
    {
        // Port 0 lets the system pick a free port, and the listener stays open for the whole test
        // so the backend cannot bind it.
        using var busy = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)busy.LocalEndpoint).Port}";

        var (code, stdout, stderr) = await Standalone.RunAsync("--data", _content.DataDir, "--content", _content.ContentDir, "--urls", url);

        var lines = stdout.Concat(stderr).ToList();
        Assert.Equal(1, code);
        var failure = Assert.Single(lines, l => l.Contains("could not start"));
        Assert.Contains("address already in use", failure);
        Assert.Matches(Stamp, failure);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Log_lines_carry_a_utc_timestamp_and_the_database_is_for_its_owner_only()
    {
        var url = $"http://127.0.0.1:{Repo.FreePort()}";
        // One second of slack on either side keeps rounding to milliseconds from failing the range
        // check below.
        var before = DateTime.UtcNow.AddSeconds(-1);
        await using (var server = Standalone.Start("--data", _content.DataDir, "--content", _content.ContentDir, "--urls", url))
        {
            await server.WaitUntilListeningAsync(url);
            using var http = new HttpClient();
            using var posted = await http.PostAsync(url + "/events", Batch.Json(Batch.Levels(Guid.NewGuid(), (1, "start_level"))));
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

            var lines = server.Stdout.Where(l => l.Length > 0).ToList();
            Assert.Contains(lines, l => l.Contains("listening on"));
            Assert.All(lines, l =>
            {
                var m = Stamp.Match(l);
                Assert.True(m.Success, l);
                var at = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
                Assert.InRange(at, before, DateTime.UtcNow.AddSeconds(1));
            });
            // The modes are compared while the server runs, because SQLite normally removes the
            // -wal file when the last connection closes. Equality is exact, so any group or other
            // bit fails.
            foreach (var file in new[] { "events.db", "events.db-wal" })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_content.DataDir, file)));
            }
        }
    }

    public void Dispose()
    {
        // Pooled connections keep database files open, so the pools are emptied before the content
        // is disposed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _content.Dispose();
    }
}
