using System.Net.Sockets;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.KillTest;

/// <summary>
/// A video server that answers every "NAME.mp4" it has with the whole file, sent in small pieces with a pause
/// between them, so a download lasts long enough for a kill to land in the middle of it. Other paths get 404.
/// </summary>
internal sealed class TrickleVideoServer : LoopbackServer
{
    private const int PieceBytes = 16 * 1024;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(15);

    private readonly IReadOnlyDictionary<string, byte[]> _files;

    /// <param name="files">Served bodies by file name ("call_sorrel.mp4").</param>
    public TrickleVideoServer(IReadOnlyDictionary<string, byte[]> files) => _files = files;

    protected override async Task Answer(NetworkStream stream, string target)
    {
        if (!_files.TryGetValue(target, out var body))
        {
            await stream.WriteAsync(Ascii("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), Stop.Token);
            return;
        }
        await stream.WriteAsync(Ascii($"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), Stop.Token);
        for (var at = 0; at < body.Length; at += PieceBytes)
        {
            await stream.WriteAsync(body.AsMemory(at, Math.Min(PieceBytes, body.Length - at)), Stop.Token);
            await stream.FlushAsync(Stop.Token);
            await Task.Delay(Pause, Stop.Token);
        }
    }
}
