using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.Sdk.Tests.Ads;

/// <summary>
/// A loopback ad backend with answers the real one never gives: a fill whose media path answers what the
/// test chose (an error status, bytes that are no picture). Unknown paths answer 404.
/// </summary>
internal sealed class FakeAdServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body, string Type)> _routes = new(StringComparer.Ordinal);

    public FakeAdServer()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public string Url { get; }

    /// <summary>Answers <c>/ads/{format}</c> with a fill of creative <paramref name="id"/> whose media is at <c>/media/{id}</c>.</summary>
    public FakeAdServer Fill(string format, string id)
    {
        var json = $$"""{"fill":true,"format":"{{format}}","unit":"u","creativeId":"{{id}}","mediaUrl":"{{Url}}/media/{{id}}","clickUrl":"https://studio.example/x","revenueUsd":0.001,"loadDelayMs":0}""";
        _routes["/ads/" + format] = (200, Encoding.UTF8.GetBytes(json), "application/json");
        return this;
    }

    public FakeAdServer Media(string id, int status, byte[] body, string type = "image/png")
    {
        _routes["/media/" + id] = (status, body, type);
        return this;
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            try
            {
                var (status, body, type) = _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var r) ? r : (404, Array.Empty<byte>(), "text/plain");
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = type;
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
