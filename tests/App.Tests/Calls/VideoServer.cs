using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.App.Tests.Calls;

/// <summary>
/// A video server that misbehaves on purpose: it answers 500, or announces a whole file and closes halfway,
/// or sends half and then holds the connection open. It counts the requests it was sent.
/// </summary>
internal sealed class VideoServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _mode;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public VideoServer(string mode)
    {
        _mode = mode;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    public int Requests => Volatile.Read(ref _requests);
    /// <summary>Set once half of a body has gone out.</summary>
    public ManualResetEventSlim HalfSent { get; } = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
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
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            Interlocked.Increment(ref _requests);
            if (_mode == "500")
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!"));
                return;
            }
            const int length = 200_000;
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(new byte[length / 2]);
            await stream.FlushAsync();
            HalfSent.Set();
            if (_mode == "hold") await Task.Delay(Timeout.Infinite, _stop.Token);
            // "cut": the connection drops with half the body sent.
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
