using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using MurmurManor.LiveOps.Hosting;

namespace MurmurManor.LiveOps;

/// <summary>
/// The backend running inside another process: listens on 127.0.0.1 on a free port.
/// Start it with <c>StartAsync</c>, reach it at <see cref="BaseUrl"/>, stop it with
/// <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class LiveOpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private LiveOpsServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Address of the running server without a trailing slash, such as <c>http://127.0.0.1:43123</c>.</summary>
    public string BaseUrl { get; }

    /// <summary>Starts a server on 127.0.0.1 with a port chosen by the system; returns once it accepts connections.</summary>
    public static Task<LiveOpsServer> StartAsync(LiveOpsOptions options, CancellationToken ct = default)
        => StartAsync(options, 0, ct);

    /// <summary>Starts a server on 127.0.0.1 at the given port (0: one chosen by the system); returns once it accepts connections.</summary>
    public static async Task<LiveOpsServer> StartAsync(LiveOpsOptions options, int port, CancellationToken ct = default)
    {
        var app = await ServiceHost.BuildAsync(options, [$"http://127.0.0.1:{port}"], standalone: false, ct);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        var url = addresses.Addresses.First().TrimEnd('/');
        return new LiveOpsServer(app, url);
    }

    /// <summary>Stops accepting requests and lets running ones finish.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        await _app.StopAsync(ct);
    }

    /// <summary>Stops the server if needed and releases it.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}
