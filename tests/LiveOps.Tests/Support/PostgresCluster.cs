using System.Diagnostics;
using Npgsql;

namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>
/// A throw-away PostgreSQL cluster on a free loopback port, started through scripts/postgres.sh
/// and stopped at the end. Missing binaries fail every test that needs it, loudly.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "liveops-pg-" + Guid.NewGuid().ToString("N")[..10]);
    private int _port;
    private bool _started;

    public async Task InitializeAsync()
    {
        if (!Directory.Exists("/usr/lib/postgresql") || !Directory.EnumerateFiles("/usr/lib/postgresql", "initdb", SearchOption.AllDirectories).Any())
        {
            throw new InvalidOperationException(
                "PostgreSQL binaries (initdb, pg_ctl) are missing: apt-get install postgresql");
        }
        _port = Repo.FreePort();
        await RunScriptAsync("start", _dir, _port.ToString());
        _started = true;
    }

    /// <summary>A new empty database; its connection string.</summary>
    public Task<string> CreateDatabaseAsync() => CreateDatabaseAsync(NewDatabaseName());

    /// <summary>A database name no test has used, for a database created later or never.</summary>
    public static string NewDatabaseName() => "liveops_" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Creates the database <paramref name="name"/> (made by <see cref="NewDatabaseName"/>); its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(string name)
    {
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            // A name we made ourselves from hex digits; identifiers cannot be parameters.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    /// <summary>Open server connections to <paramref name="database"/>, once they have settled (closing ones take a moment).</summary>
    public async Task<long> ConnectionsToAsync(string connectionString)
    {
        var database = new NpgsqlConnectionStringBuilder(connectionString).Database;
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        long count = -1;
        for (var attempt = 0; attempt < 50 && count != 0; attempt++)
        {
            await using var query = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = @db", connection);
            query.Parameters.AddWithValue("db", database!);
            count = (long)(await query.ExecuteScalarAsync())!;
            if (count != 0)
            {
                await Task.Delay(100);
            }
        }
        return count;
    }

    /// <summary>
    /// From now on connections over TCP must give <paramref name="password"/> (SCRAM); the cluster's own
    /// tests share none of this, so only a cluster of a test's own should be asked.
    /// </summary>
    public async Task RequirePasswordAsync(string password)
    {
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            // ALTER ROLE takes no parameters; the password is the test's own constant, quoted here.
            await using var alter = new NpgsqlCommand($"ALTER ROLE postgres PASSWORD '{password.Replace("'", "''")}'", connection);
            await alter.ExecuteNonQueryAsync();
            var hba = Path.Combine(_dir, "data", "pg_hba.conf");
            var lines = (await File.ReadAllLinesAsync(hba))
                .Select(l => l.StartsWith("host", StringComparison.Ordinal) ? l.Replace("trust", "scram-sha-256") : l);
            await File.WriteAllLinesAsync(hba, lines);
            await using var reload = new NpgsqlCommand("SELECT pg_reload_conf()", connection);
            await reload.ExecuteNonQueryAsync();
        }
        NpgsqlConnection.ClearAllPools();
    }

    // Two instances of 40 stay well inside the cluster's 200 connections.
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=postgres;Database={database};Maximum Pool Size=40;Timeout=15";

    public async Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (_started)
        {
            await RunScriptAsync("stop", _dir);
        }
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static async Task RunScriptAsync(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(Repo.Root, "scripts", "postgres.sh"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(cts.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"postgres.sh {string.Join(' ', args)} failed ({process.ExitCode}): {await stderr} {await stdout}");
        }
    }
}
