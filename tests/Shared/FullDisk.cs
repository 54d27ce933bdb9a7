namespace MurmurManor.Tests.Shared;

/// <summary>
/// A file on a disk with <paramref name="room"/> bytes left: writes land in the real file until the room is used
/// up, then the write fails as a full disk's does (what fitted stays written), and so does every flush after it,
/// the one in closing included, as a buffered file's would.
/// </summary>
internal sealed class FullDisk(string path, long room) : Stream
{
    public const string Message = "No space left on device";

    private readonly FileStream _file = new(path, FileMode.Create, FileAccess.Write, FileShare.None);
    private bool _full;
    private bool _closed;

    /// <summary>A file opener for a seam that takes one, each file with the same room.</summary>
    public static Func<string, Stream> WithRoom(long room) => p => new FullDisk(p, room);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _file.Length;
    public override long Position { get => _file.Position; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var fits = (int)Math.Min(buffer.Length, Math.Max(0, room - _file.Position));
        _file.Write(buffer[..fits]);
        if (fits == buffer.Length) return;
        _full = true;
        throw new IOException(Message);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Write(buffer.AsSpan(offset, count));
        return Task.CompletedTask;
    }

    public override void Flush()
    {
        if (_full) throw new IOException(Message);
        _file.Flush();
    }

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        Flush();
        return Task.CompletedTask;
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (!disposing || _closed) return;
        _closed = true;
        _file.Dispose();
        if (_full) throw new IOException(Message);
    }
}
