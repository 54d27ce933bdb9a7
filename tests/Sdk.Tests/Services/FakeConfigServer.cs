using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>
/// A loopback server that answers every request with one fixed status, body and headers: for answers the
/// real backend never gives (values of the wrong type, 429, a body that does not parse), optionally after a delay.
/// </summary>
public sealed class FakeConfigServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public FakeConfigServer(int status, string body, params (string Name, string Value)[] headers)
        : this(TimeSpan.Zero, status, body, headers) { }

    public FakeConfigServer(TimeSpan delay, int status, string body, params (string Name, string Value)[] headers)
        : this(delay, 0, status, body, headers) { }

    /// <summary>The first <paramref name="prompt"/> requests are answered at once, the later ones after <paramref name="delay"/>.</summary>
    public FakeConfigServer(TimeSpan delay, int prompt, int status, string body, params (string Name, string Value)[] headers)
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
                var n = Interlocked.Increment(ref _requests);
                _ = AnswerAsync(ctx, n <= prompt ? TimeSpan.Zero : delay, status, bytes, headers);
            }
        });
    }

    public string Url { get; }

    private int _requests;

    public int Requests => Volatile.Read(ref _requests);

    private static async Task AnswerAsync(HttpListenerContext ctx, TimeSpan delay, int status, byte[] bytes, (string Name, string Value)[] headers)
    {
        try
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay);
            ctx.Response.StatusCode = status;
            foreach (var (n, v) in headers) ctx.Response.Headers[n] = v;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
