using System.Buffers.Binary;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Reads a file's playing time from its MP4 movie header without starting a decoder, so a game can plan around
/// a clip's length before (or even when) it cannot be played.
/// </summary>
public static class Mp4Duration
{
    private const int MaxDepth = 4;

    /// <summary>Seconds, or 0 when the file is missing or has no readable movie header.</summary>
    public static double Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return Find(f, 0, f.Length, 0);
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // Walks the boxes from start to end: "moov" is entered, its "mvhd" read; every other box is skipped.
    private static double Find(FileStream f, long start, long end, int depth)
    {
        Span<byte> head = stackalloc byte[16];
        var at = start;
        while (at + 8 <= end)
        {
            f.Position = at;
            if (f.Read(head[..8]) < 8) return 0;
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
            var body = at + 8;
            if (size == 1)
            {
                if (f.Read(head[8..16]) < 8) return 0;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
                body = at + 16;
            }
            else if (size == 0) size = end - at;
            if (size < body - at || at + size > end) return 0;
            if (type == Box("moov") && depth < MaxDepth) return Find(f, body, at + size, depth + 1);
            if (type == Box("mvhd")) return Header(f, body, at + size);
            at += size;
        }
        return 0;
    }

    private static double Header(FileStream f, long body, long end)
    {
        Span<byte> b = stackalloc byte[32];
        f.Position = body;
        var n = f.Read(b[..(int)Math.Min(32, end - body)]);
        if (n < 20) return 0;
        // Version 1 uses 64-bit times: created, modified (8 each), scale (4), duration (8).
        if (b[0] == 1)
        {
            if (n < 32) return 0;
            var scale1 = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
            var duration1 = BinaryPrimitives.ReadUInt64BigEndian(b[24..]);
            return scale1 == 0 ? 0 : duration1 / (double)scale1;
        }
        var scale = BinaryPrimitives.ReadUInt32BigEndian(b[12..]);
        var duration = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
        return scale == 0 || duration == uint.MaxValue ? 0 : duration / (double)scale;
    }

    private static uint Box(string name) => (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);
}
