using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>
/// A loopback server that answers every request with one fixed status, body and headers: for answers the
/// real backend never gives (values of the wrong type, 429, a body that does not parse).
/// </summary>
public sealed class FakeConfigServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public FakeConfigServer(int status, string body, params (string Name, string Value)[] headers)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        var bytes = Encoding.UTF8.GetBytes(body);
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                ctx.Response.StatusCode = status;
                foreach (var (n, v) in headers) ctx.Response.Headers[n] = v;
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public string Url { get; }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
