namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>A server of its own for every test, on a fresh content folder, and a client to call it with.</summary>
public abstract class LiveServerTest : IAsyncLifetime
{
    protected readonly TestContent _content = new();
    protected readonly HttpClient _http;
    protected LiveOpsServer _server = null!;

    protected LiveServerTest(HttpClient? http = null) => _http = http ?? new HttpClient();

    /// <summary>Starts the server; a class whose tests need a log, a seed or another store says so here.</summary>
    protected virtual Task<LiveOpsServer> StartAsync() => _content.StartAsync();

    public async Task InitializeAsync() => _server = await StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        _content.Dispose();
    }
}
