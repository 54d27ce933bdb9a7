/*
 * Accepts loopback connections and hands each parsed request to the test's handler, which writes
 * the answer straight to the stream. The constructor starts AcceptLoop, which starts Serve for
 * each client without waiting for it, so a handler that hangs does not block other connections.
 * Serve reads the request, records it in Requests and then runs the handler. Connections and
 * Requests are filled from these background tasks and read by the test thread, hence the atomic
 * counter and the concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.Engine.Tests.Net;

/// <summary>One request as the loopback server read it off the wire.</summary>
public sealed record TestRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1, port 0: each connection is read as one request and answered by the
/// handler, which may also misbehave (never answer, stop mid-body). The connection closes after the handler.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<TestRequest, Stream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Counts accepted sockets, including those that close before sending a full request, so it can
    /// exceed the number of entries in Requests.
    /// </summary>
    private int _connections;

    public TestHttpServer(Func<TestRequest, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 lets the system pick a free port, which is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public int Connections => Volatile.Read(ref _connections);
    public ConcurrentQueue<TestRequest> Requests { get; } = new();

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nothing listens on: bound, then released.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A contentLength larger than the body makes the head promise bytes that never come, which is
    /// how tests fake a cut transfer. Left null, the real body length is sent.
    /// </summary>
    public static async Task Respond(Stream s, int status, byte[] body, string? extraHeaders = null, long? contentLength = null)
    {
        // The last line break forms the blank line that ends the head, so extraHeaders must end
        // each of its lines with its own break, as in "ETag: x\r\n".
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {contentLength ?? body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    public static Task Respond(Stream s, int status, string body, string? extraHeaders = null)
        => Respond(s, status, Encoding.UTF8.GetBytes(body), extraHeaders);

    private static string Reason(int status) => status switch
    {
        200 => "OK", 201 => "Created", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status",
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener ends the wait with an exception, and
            // that is how the loop finishes.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _connections);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request == null) return;
                // Recorded before the handler runs, so a test can see the request even when no
                // answer is ever sent.
                Requests.Enqueue(request);
                await _handler(request, stream, _stop.Token);
            }
            catch (Exception) { /* the client went away or the test ended */ }
        }
    }

    /// <summary>
    /// Returns null when the client closes before the head is complete; such a connection gets no
    /// answer and no entry in Requests.
    /// </summary>
    private static async Task<TestRequest?> ReadRequest(Stream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buf))
        {
            // Reading one byte at a time stops exactly after the blank line, so no body bytes are
            // swallowed with the head.
            if (await s.ReadAsync(one) == 0) return null;
            buf.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buf.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "GET /config?x=1 HTTP/1.1" splits into method, path with query, and version; the first
        // two are kept.
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // The body length comes only from Content-Length; without that header the body is taken as
        // empty.
        var body = new byte[headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0];
        await s.ReadExactlyAsync(body);
        return new TestRequest(first[0], first[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Also cancels the token given to the handlers, which releases those that wait forever on
        // purpose.
        _stop.Cancel();
        _listener.Stop();
    }
}
