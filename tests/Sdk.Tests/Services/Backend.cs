using System.Text.Json;
using MurmurManor.LiveOps;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>
/// The real backend on loopback, with a content folder of our own holding only the remote-config file. It keeps
/// its port and its database across a stop and a start, as a server that goes down and comes back.
/// </summary>
public sealed class Backend : IAsyncDisposable
{
    private static readonly HttpClient Http = new();
    private LiveOpsServer? _server;

    public Backend(string root, string remoteConfigJson = "{}")
    {
        Port = Scene.FreePort();
        ContentDir = Path.Combine(root, "content");
        DataDir = Path.Combine(root, "backend-data");
        Directory.CreateDirectory(Path.Combine(ContentDir, "server"));
        Directory.CreateDirectory(Path.Combine(ContentDir, "ads"));
        File.WriteAllText(Path.Combine(ContentDir, "ads", "creatives.json"), """{"creatives":[]}""");
        File.WriteAllText(Path.Combine(ContentDir, "server", "remote-config.json"), remoteConfigJson);
    }

    public string ContentDir { get; }
    public string DataDir { get; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public List<string> Lines { get; } = new();

    public async Task StartAsync()
    {
        _server = await LiveOpsServer.StartAsync(new LiveOpsOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Log = (level, text) => { lock (Lines) Lines.Add(level + ": " + text); },
        }, Port);
    }

    public async Task StopAsync()
    {
        if (_server == null) return;
        await _server.DisposeAsync();
        _server = null;
    }

    public async Task<JsonElement> SummaryAsync()
    {
        var text = await Http.GetStringAsync(Url + "/events/summary");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Posts a batch as a client would; the backend's JSON answer.</summary>
    public async Task<string> PostAsync(string body)
    {
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(Url + "/events", content);
        return await response.Content.ReadAsStringAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
