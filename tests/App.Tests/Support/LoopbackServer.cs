using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.App.Tests.Support;

/// <summary>
/// A bare HTTP/1.1 server on loopback for tests that need a peer to misbehave in ways a real server will not:
/// each connection's request head is read, then <see cref="Answer"/> writes whatever it likes and the
/// connection closes.
/// </summary>
internal abstract class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    protected LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    protected CancellationTokenSource Stop { get; } = new();

    /// <param name="target">The request's path without its leading "/".</param>
    protected abstract Task Answer(NetworkStream stream, string target);

    protected static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    private async Task AcceptLoop()
    {
        while (!Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(Stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, Stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            await Answer(stream, head.ToString().Split(' ', 3)[1].TrimStart('/'));
        }
        // A dropped connection or the test's end: nothing to answer any more.
        catch (Exception) { }
    }

    public void Dispose()
    {
        Stop.Cancel();
        _listener.Stop();
    }
}
