/*
 * Downloads a made-up video through HttpService from a loopback server and checks what is left on
 * disk. GetToFile starts the transfer, and NetWorld.Frame waits for the background work and then
 * runs a frame, so the callback has filled `got` before the assertions read it. The server either
 * answers in full, promises more bytes than it sends, or returns 404.
 */
using MurmurManor.Engine.Net;

namespace MurmurManor.Engine.Tests.Net;

public sealed class HttpDownloadTests : IDisposable
{
    /// <summary>
    /// The cast wraps, so i = 37 gives 259, stored as 3; the varied bytes expose a shifted or
    /// zero-filled file.
    /// </summary>
    private static readonly byte[] Video = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    [Theory]
    [InlineData("whole", true)]
    [InlineData("cut", false)]
    [InlineData("missing", false)]
    public void Download_writes_the_whole_file_or_leaves_nothing_at_the_path(string answer, bool written)
    {
        // "cut" declares 200,000 bytes but sends 50,000 before the connection closes, so only the
        // length tells the client that the body is incomplete.
        using var server = new TestHttpServer((_, s, _) => answer switch
        {
            "whole" => TestHttpServer.Respond(s, 200, Video),
            "cut" => TestHttpServer.Respond(s, 200, Video.AsSpan(0, 50_000).ToArray(), contentLength: Video.Length),
            _ => TestHttpServer.Respond(s, 404, "no such video"),
        });
        var path = Path.Combine(_net.DataDir, "videos", "ghost_call.mp4");
        HttpResult? got = null;

        _net.Http.GetToFile(server.Url("/ghost_call.mp4"), path, r => got = r);
        _net.Frame();

        Assert.NotNull(got);
        Assert.Equal(written, got.Success);
        Assert.Equal(written, File.Exists(path));
        if (written) Assert.Equal(Video, File.ReadAllBytes(path));
        else Assert.False(string.IsNullOrEmpty(got.Error));
        var dir = Path.GetDirectoryName(path)!;
        // Listing the folder also catches a leftover partial file under another name; a folder
        // that was never created counts as empty.
        Assert.Equal(new[] { path }.Where(_ => written), Directory.Exists(dir) ? Directory.GetFiles(dir) : []);
        var t = Assert.Single(_net.HttpTrace);
        Assert.Equal(got.BytesReceived, (long)t["bytes"]!);
    }

    [Fact]
    public void A_failed_download_keeps_the_file_already_there()
    {
        // Ten of the promised 5000 bytes arrive, so the transfer fails after the body has begun.
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, new byte[10], contentLength: 5000));
        var path = Path.Combine(_net.DataDir, "kept.mp4");
        File.WriteAllBytes(path, Video);
        HttpResult? got = null;

        _net.Http.GetToFile(server.Url("/kept.mp4"), path, r => got = r);
        _net.Frame();

        Assert.False(got!.Success);
        Assert.Equal(Video, File.ReadAllBytes(path));
    }
}
