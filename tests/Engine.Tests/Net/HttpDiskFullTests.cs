using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Net;

namespace MurmurManor.Engine.Tests.Net;

/// <summary>A download onto a disk that fills up: a write fault, reported as one, and nothing left behind.</summary>
public sealed class HttpDiskFullTests : IDisposable
{
    private static readonly byte[] Video = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] Older = [1, 2, 3];
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    [Theory]
    [InlineData(0, false)]        // full before the first byte
    [InlineData(70_000, false)]   // fills up halfway through the body
    [InlineData(199_999, false)]  // one byte short
    [InlineData(70_000, true)]    // an older file at the path stays as it was
    public void A_full_disk_fails_the_download_as_a_write_fault_and_leaves_no_part_of_it(long room, bool olderFile)
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, Video));
        var dir = Path.Combine(_net.DataDir, "videos");
        var path = Path.Combine(dir, "ghost_call.mp4");
        if (olderFile)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Older);
        }
        _net.Http.CreateFile = FullDisk.WithRoom(room);
        HttpResult? got = null;

        _net.Http.GetToFile(server.Url("/ghost_call.mp4"), path, r => got = r);
        _net.Frame();

        Assert.NotNull(got);
        Assert.False(got.Success);
        Assert.Equal(200, got.Status);
        // The server did nothing wrong: the text names the file and the disk's reason, not the transfer.
        Assert.StartsWith("cannot write " + path + ": ", got.Error, StringComparison.Ordinal);
        Assert.EndsWith(FullDisk.Message, got.Error, StringComparison.Ordinal);
        Assert.Equal(olderFile ? [path] : [], Directory.GetFiles(dir));
        if (olderFile) Assert.Equal(Older, File.ReadAllBytes(path));
        var t = Assert.Single(_net.HttpTrace);
        Assert.Equal(got.Error, t["error"]);
        // The caller writes the one line about it; the engine adds none of its own.
        Assert.DoesNotContain(_net.Logs, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void After_a_full_disk_the_same_download_succeeds_once_there_is_room()
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, Video));
        var path = Path.Combine(_net.DataDir, "ghost_call.mp4");
        var results = new List<HttpResult>();
        _net.Http.CreateFile = FullDisk.WithRoom(1000);
        _net.Http.GetToFile(server.Url("/ghost_call.mp4"), path, results.Add);
        _net.Frame();

        _net.Http.CreateFile = FullDisk.WithRoom(long.MaxValue);
        _net.Http.GetToFile(server.Url("/ghost_call.mp4"), path, results.Add);
        _net.Frame();

        Assert.Equal([false, true], results.Select(r => r.Success));
        Assert.Equal(Video, File.ReadAllBytes(path));
    }
}
