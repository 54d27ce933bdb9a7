/*
 * Runs a temporary PostgreSQL server for the benchmarks that need one. TryStartAsync picks a
 * directory and a port and has the script start the cluster there; CreateDatabaseAsync then gives
 * each caller a new, empty database and its connection string. Disposal stops the cluster and
 * deletes its directory, so the databases last only as long as this object.
 */
using System.Diagnostics;
using Npgsql;

namespace MurmurManor.LiveOpsBench;

/// <summary>A throw-away PostgreSQL cluster through scripts/postgres.sh, when the machine has the binaries.</summary>
internal sealed class PostgresServer : IAsyncDisposable
{
    private readonly string _dir;
    private readonly int _port;

    private PostgresServer(string dir, int port)
    {
        _dir = dir;
        _port = port;
    }

    public static async Task<PostgresServer?> TryStartAsync()
    {
        // Null tells the caller that PostgreSQL is not installed here; a script that fails throws
        // instead.
        if (!Directory.Exists("/usr/lib/postgresql") || !Directory.EnumerateFiles("/usr/lib/postgresql", "initdb", SearchOption.AllDirectories).Any())
        {
            return null;
        }
        var dir = Path.Combine(Path.GetTempPath(), "liveops-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 makes the system choose a free port. The listener is stopped before the script
        // runs, because the server has to bind that same port.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        await ScriptAsync("start", dir, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new PostgresServer(dir, port);
    }

    public async Task<string> CreateDatabaseAsync()
    {
        var name = "bench_" + Guid.NewGuid().ToString("N")[..10];
        // Connects to the postgres database, which a new cluster already has, since CREATE
        // DATABASE needs an existing one to run from.
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        // A name made here from hex digits; identifiers cannot be parameters.
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await create.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private string ConnectionString(string database) => $"Host=127.0.0.1;Port={_port};Username=postgres;Database={database};Maximum Pool Size=60";

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections are closed first, so the server has none of them left when it is
        // told to stop. The directory goes last, once the server no longer uses it.
        NpgsqlConnection.ClearAllPools();
        await ScriptAsync("stop", _dir);
        Directory.Delete(_dir, recursive: true);
    }

    private static async Task ScriptAsync(params string[] args)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "MurmurManor.slnx")))
        {
            // Without the trim, a path ending in a slash would only lose the slash and not climb a
            // level. Above the root the result is null, which ends the search.
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("repository root not found");
        }
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(root, "scripts", "postgres.sh"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the script runs, as a full pipe would block it. The error
        // text is kept for the exception below.
        var stderr = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"postgres.sh {string.Join(' ', args)}: {await stderr}");
        }
    }
}
