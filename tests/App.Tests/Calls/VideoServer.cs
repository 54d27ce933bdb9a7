using System.Net.Sockets;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Calls;

/// <summary>
/// A video server that misbehaves on purpose: it answers 500, or announces a whole file and closes halfway,
/// or sends half and then holds the connection open. It counts the requests it was sent.
/// </summary>
internal sealed class VideoServer(string mode) : LoopbackServer
{
    private int _requests;

    public int Requests => Volatile.Read(ref _requests);
    /// <summary>Set once half of a body has gone out.</summary>
    public ManualResetEventSlim HalfSent { get; } = new();

    protected override async Task Answer(NetworkStream stream, string target)
    {
        Interlocked.Increment(ref _requests);
        if (mode == "500")
        {
            await stream.WriteAsync(Ascii("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!"));
            return;
        }
        const int length = 200_000;
        await stream.WriteAsync(Ascii($"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
        await stream.WriteAsync(new byte[length / 2]);
        await stream.FlushAsync();
        HalfSent.Set();
        if (mode == "hold") await Task.Delay(Timeout.Infinite, Stop.Token);
        // "cut": the connection drops with half the body sent.
    }
}
