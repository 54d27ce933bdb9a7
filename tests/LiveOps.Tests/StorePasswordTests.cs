/*
 * Starts the real backend against a PostgreSQL cluster that demands a password, and posts a batch
 * to see whether the store can be reached. The password travels by environment variable, by file
 * or not at all. Each case builds its own cluster, since RequirePasswordAsync changes it for good.
 */
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>A database that wants a password, given to the service without putting it on its command line.</summary>
public sealed class StorePasswordTests : IAsyncLifetime
{
    private const string Password = "night-owl-7";

    private readonly PostgresCluster _cluster = new();
    private readonly TestContent _content = new();

    public async Task InitializeAsync()
    {
        await _cluster.InitializeAsync();
        // The cluster must already run here, because the role is altered over a connection that
        // needs no password yet.
        await _cluster.RequirePasswordAsync(Password);
    }

    public async Task DisposeAsync()
    {
        await _cluster.DisposeAsync();
        _content.Dispose();
    }

    [Theory]
    [InlineData("PGPASSWORD", HttpStatusCode.OK)]
    [InlineData("password file", HttpStatusCode.OK)]
    [InlineData("none", HttpStatusCode.ServiceUnavailable)]
    public async Task The_password_comes_from_pgpassword_or_a_file(string how, HttpStatusCode expected)
    {
        var url = $"http://127.0.0.1:{Repo.FreePort()}";
        var store = _cluster.ConnectionString("postgres");
        var file = Path.Combine(_content.Root, "pgpassword");
        // The file is written in every case but named on the command line in only one, so its mere
        // presence must not help. Its newline must not become part of the password.
        await File.WriteAllTextAsync(file, Password + "\n");
        var environment = how == "PGPASSWORD" ? new Dictionary<string, string> { ["PGPASSWORD"] = Password } : [];
        string[] args = ["--data", _content.DataDir, "--content", _content.ContentDir, "--urls", url, "--store", store,
            .. how == "password file" ? new[] { "--store-password-file", file } : []];

        await using var server = Standalone.Start(environment, args);
        await server.WaitUntilListeningAsync(url);
        using var http = new HttpClient();
        var status = await Unavailable.PostAsync(http, url, Guid.NewGuid());

        Assert.Equal(expected, status);
        Assert.DoesNotContain(server.Stdout.Concat(server.Stderr), l => l.Contains(Password));
    }
}
