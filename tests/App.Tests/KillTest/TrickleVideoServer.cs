using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.App.Tests.KillTest;

/// <summary>
/// A video server that answers every "NAME.mp4" it has with the whole file, sent in small pieces with a pause
/// between them, so a download lasts long enough for a kill to land in the middle of it. Other paths get 404.
/// </summary>
internal sealed class TrickleVideoServer : IDisposable
{
    private const int PieceBytes = 16 * 1024;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(15);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly IReadOnlyDictionary<string, byte[]> _files;

    /// <param name="files">Served bodies by file name ("call_sorrel.mp4").</param>
    public TrickleVideoServer(IReadOnlyDictionary<string, byte[]> files)
    {
        _files = files;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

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
            var target = head.ToString().Split(' ', 3)[1].TrimStart('/');
            if (!_files.TryGetValue(target, out var body))
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), _stop.Token);
                return;
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
            for (var at = 0; at < body.Length; at += PieceBytes)
            {
                await stream.WriteAsync(body.AsMemory(at, Math.Min(PieceBytes, body.Length - at)), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                await Task.Delay(Pause, _stop.Token);
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
