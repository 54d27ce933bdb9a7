using System.Buffers.Binary;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Reads a video file's facts from its MP4 movie header, the way ffprobe reports them, without starting a process:
/// ffprobe's start costs about as much CPU as decoding the first second of a call. Anything it cannot be sure of
/// (another container, a fragmented file, a box it does not expect, a header that lies) gives null, and ffprobe
/// answers instead.
/// </summary>
internal static class Mp4Header
{
    // A movie header past this is not a clip of ours: ffprobe reads it.
    private const long MaxMovieBytes = 32 << 20;
    private const int MaxTopBoxes = 4096;

    private static readonly uint Moov = Box("moov"), Moof = Box("moof"), Mvex = Box("mvex"), Trak = Box("trak"), Mdia = Box("mdia"),
        Mdhd = Box("mdhd"), Hdlr = Box("hdlr"), Minf = Box("minf"), Stbl = Box("stbl"), Stsd = Box("stsd"), Stts = Box("stts"),
        Stsz = Box("stsz"), Stz2 = Box("stz2"), AvcC = Box("avcC"), Colr = Box("colr"), Vide = Box("vide"), Soun = Box("soun"),
        Avc1 = Box("avc1"), Avc3 = Box("avc3"), Nclx = Box("nclx"), Nclc = Box("nclc");

    /// <summary>The file's facts, or null when its header cannot tell them for sure.</summary>
    public static VideoInfo? Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            var movie = FindMovie(f);
            return movie == null ? null : Parse(movie);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The body of the one top-level "moov" box; null for a file without one, with more than one, or with movie fragments.</summary>
    private static byte[]? FindMovie(FileStream f)
    {
        Span<byte> head = stackalloc byte[16];
        var end = f.Length;
        long at = 0;
        byte[]? movie = null;
        var seenType = false;
        for (var n = 0; at < end; n++)
        {
            if (n == MaxTopBoxes || end - at < 8) return null;
            f.Position = at;
            f.ReadExactly(head[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
            var headBytes = 8;
            if (size == 1)
            {
                if (end - at < 16) return null;
                f.ReadExactly(head[8..16]);
                var wide = BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
                if (wide > long.MaxValue) return null;
                size = (long)wide;
                headBytes = 16;
            }
            else if (size == 0) size = end - at;
            // A box that runs past the end is a cut file; a box smaller than its own head would never move on.
            if (size < headBytes || size > end - at) return null;
            // The first box names the file type: a file that starts with anything else is not read here.
            if (!seenType && type != Box("ftyp")) return null;
            seenType = true;
            if (type == Moof) return null;
            if (type == Moov)
            {
                if (movie != null || size - headBytes > MaxMovieBytes) return null;
                movie = new byte[size - headBytes];
                f.ReadExactly(movie);
            }
            at += size;
        }
        return movie;
    }

    private static VideoInfo? Parse(ReadOnlySpan<byte> movie)
    {
        VideoInfo? video = null;
        var hasAudio = false;
        var at = 0;
        while (true)
        {
            var step = Next(movie, ref at, out var type, out var body);
            if (step == Step.End) break;
            if (step == Step.Bad || type == Mvex) return null;
            if (type != Trak) continue;
            var handler = Handler(body);
            if (handler == Soun) hasAudio = true;
            else if (handler == Vide && video == null)
            {
                video = Track(body);
                if (video == null) return null;
            }
        }
        return video == null ? null : video with { HasAudio = hasAudio };
    }

    private static uint Handler(ReadOnlySpan<byte> trak)
    {
        var mdia = Child(trak, Mdia);
        var hdlr = Child(mdia, Hdlr);
        // Version and flags, a pre-defined word, then the handler's type.
        return hdlr.Length >= 12 ? BinaryPrimitives.ReadUInt32BigEndian(hdlr[8..]) : 0;
    }

    private static VideoInfo? Track(ReadOnlySpan<byte> trak)
    {
        var mdia = Child(trak, Mdia);
        if (!MediaTime(Child(mdia, Mdhd), out var scale, out var duration)) return null;
        var stbl = Child(Child(mdia, Minf), Stbl);
        if (!Times(Child(stbl, Stts), out var frames, out var ticks) || frames <= 0 || ticks <= 0) return null;
        // The sample sizes count the frames too; two counts that differ mean a header not to trust.
        if (Child(stbl, Stsz) is { Length: >= 12 } stsz && BinaryPrimitives.ReadUInt32BigEndian(stsz[8..]) != frames) return null;
        if (Child(stbl, Stsz).Length == 0 && Child(stbl, Stz2).Length == 0) return null;
        if (!Entry(Child(stbl, Stsd), out var codec, out var width, out var height, out var children)) return null;
        // The parameter set's signal description first, as the decoder reads it; then the colour box.
        var matrix = 2;
        var avc = codec == Avc1 || codec == Avc3;
        if (avc && (matrix = AvcMatrix(Child(children, AvcC))) < 0) return null;
        var colr = Child(children, Colr);
        if (matrix == 2) matrix = ColourMatrix(colr);
        // Another codec's own header may name it where the colour box does not: ffprobe reads that.
        if (!avc && matrix == 2) return null;
        // ffprobe's average rate: the frames over the sum of their times.
        var rate = frames * (double)scale / ticks;
        var seconds = duration / (double)scale;
        if (width <= 0 || height <= 0 || rate <= 0 || rate > 1000 || seconds <= 0) return null;
        return new VideoInfo(width, height, rate, frames, seconds, false) { Bt709 = matrix == 1 };
    }

    private static bool MediaTime(ReadOnlySpan<byte> mdhd, out uint scale, out ulong duration)
    {
        scale = 0;
        duration = 0;
        if (mdhd.Length < 24) return false;
        // Version 1 uses 64-bit times: created, modified (8 each), scale (4), duration (8).
        if (mdhd[0] == 1)
        {
            if (mdhd.Length < 36) return false;
            scale = BinaryPrimitives.ReadUInt32BigEndian(mdhd[20..]);
            duration = BinaryPrimitives.ReadUInt64BigEndian(mdhd[24..]);
        }
        else
        {
            scale = BinaryPrimitives.ReadUInt32BigEndian(mdhd[12..]);
            duration = BinaryPrimitives.ReadUInt32BigEndian(mdhd[16..]);
            if (duration == uint.MaxValue) return false; // "unknown"
        }
        return scale > 0 && duration > 0 && duration < long.MaxValue;
    }

    /// <summary>The frame count and the sum of the frames' times, from the time-to-sample table.</summary>
    private static bool Times(ReadOnlySpan<byte> stts, out long frames, out long ticks)
    {
        frames = 0;
        ticks = 0;
        if (stts.Length < 8) return false;
        var count = BinaryPrimitives.ReadUInt32BigEndian(stts[4..]);
        if (count > (stts.Length - 8) / 8) return false;
        for (var i = 0; i < count; i++)
        {
            var e = stts.Slice(8 + 8 * i, 8);
            long n = BinaryPrimitives.ReadUInt32BigEndian(e);
            long delta = BinaryPrimitives.ReadUInt32BigEndian(e[4..]);
            frames += n;
            ticks += n * delta;
        }
        return true;
    }

    /// <summary>The first sample entry: its codec, its picture size and the boxes it holds.</summary>
    private static bool Entry(ReadOnlySpan<byte> stsd, out uint codec, out int width, out int height, out ReadOnlySpan<byte> children)
    {
        codec = 0;
        width = height = 0;
        children = default;
        if (stsd.Length < 8 || BinaryPrimitives.ReadUInt32BigEndian(stsd[4..]) < 1) return false;
        var at = 8;
        if (Next(stsd, ref at, out codec, out var entry) != Step.Ok) return false;
        // A visual entry: 6 reserved bytes, a reference index, 16 bytes of nothing, then width and height; 78 bytes in all.
        if (entry.Length < 78) return false;
        width = BinaryPrimitives.ReadUInt16BigEndian(entry[24..]);
        height = BinaryPrimitives.ReadUInt16BigEndian(entry[26..]);
        children = entry[78..];
        return true;
    }

    /// <summary>The matrix a colour box names; 2 (unspecified) without a box that names one.</summary>
    private static int ColourMatrix(ReadOnlySpan<byte> colr)
    {
        if (colr.Length < 10) return 2;
        var kind = BinaryPrimitives.ReadUInt32BigEndian(colr);
        return kind == Nclx || kind == Nclc ? BinaryPrimitives.ReadUInt16BigEndian(colr[8..]) : 2;
    }

    /// <summary>The matrix the first sequence parameter set names (2 when it names none), or -1 when the set cannot be read.</summary>
    private static int AvcMatrix(ReadOnlySpan<byte> avcC)
    {
        if (avcC.Length < 8 || (avcC[5] & 0x1f) < 1) return -1;
        var length = BinaryPrimitives.ReadUInt16BigEndian(avcC[6..]);
        if (length < 2 || avcC.Length < 8 + length) return -1;
        return SpsMatrix(avcC.Slice(9, length - 1)); // past the unit's one-byte head
    }

    /// <summary>The matrix coefficients of a sequence parameter set's payload; 2 (unspecified) when it has none; -1 when it cannot be read.</summary>
    internal static int SpsMatrix(ReadOnlySpan<byte> payload)
    {
        var r = new BitReader(payload);
        var profile = r.Bits(8);
        r.Bits(16); // constraints, level
        r.Ue(); // set id
        if (profile is 100 or 110 or 122 or 244 or 44 or 83 or 86 or 118 or 128 or 138 or 139 or 134 or 135)
        {
            var chroma = r.Ue();
            if (chroma == 3) r.Bits(1);
            r.Ue();
            r.Ue();
            r.Bits(1);
            if (r.Bits(1) == 1)
                for (var i = 0; i < (chroma != 3 ? 8 : 12); i++)
                    if (r.Bits(1) == 1) r.SkipScalingList(i < 6 ? 16 : 64);
        }
        r.Ue(); // frame number bits
        var order = r.Ue();
        if (order == 0) r.Ue();
        else if (order == 1)
        {
            r.Bits(1);
            r.Se();
            r.Se();
            var cycle = r.Ue();
            for (var i = 0; i < cycle && !r.Failed; i++) r.Se();
        }
        r.Ue(); // reference frames
        r.Bits(1);
        r.Ue(); // width and height in blocks
        r.Ue();
        if (r.Bits(1) == 0) r.Bits(1); // field coding
        r.Bits(1);
        if (r.Bits(1) == 1) for (var i = 0; i < 4; i++) r.Ue(); // cropping
        var matrix = 2;
        if (r.Bits(1) == 1) // the picture's usability information
        {
            if (r.Bits(1) == 1 && r.Bits(8) == 255) r.Bits(32); // aspect ratio
            if (r.Bits(1) == 1) r.Bits(1); // overscan
            if (r.Bits(1) == 1) // signal type
            {
                r.Bits(4);
                if (r.Bits(1) == 1)
                {
                    r.Bits(16); // primaries, transfer
                    matrix = r.Bits(8);
                }
            }
        }
        return r.Failed ? -1 : matrix;
    }

    private enum Step { Ok, End, Bad }

    /// <summary>The box at <paramref name="at"/> inside <paramref name="data"/>; Bad for a box that runs past its parent.</summary>
    private static Step Next(ReadOnlySpan<byte> data, scoped ref int at, out uint type, out ReadOnlySpan<byte> body)
    {
        type = 0;
        body = default;
        if (at >= data.Length) return Step.End;
        if (data.Length - at < 8) return Step.Bad;
        long size = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        type = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]);
        var head = 8;
        if (size == 1)
        {
            if (data.Length - at < 16) return Step.Bad;
            var wide = BinaryPrimitives.ReadUInt64BigEndian(data[(at + 8)..]);
            size = wide > int.MaxValue ? -1 : (long)wide;
            head = 16;
        }
        else if (size == 0) size = data.Length - at;
        if (size < head || size > data.Length - at) return Step.Bad;
        body = data.Slice(at + head, (int)size - head);
        at += (int)size;
        return Step.Ok;
    }

    /// <summary>The first child box of that type, or an empty span (a broken list reads as one without it).</summary>
    private static ReadOnlySpan<byte> Child(ReadOnlySpan<byte> parent, uint want)
    {
        var at = 0;
        while (Next(parent, ref at, out var type, out var body) == Step.Ok)
            if (type == want) return body;
        return default;
    }

    private static uint Box(string name) => (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);

    /// <summary>Reads bits of a unit's payload, dropping the bytes that keep start codes out of it.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _byte, _bit, _zeros;
        private int _current = -1;

        public bool Failed { get; private set; }

        public int Bits(int n)
        {
            var v = 0;
            for (var i = 0; i < n; i++) v = v << 1 | Bit();
            return v;
        }

        public int Ue()
        {
            var zeros = 0;
            while (Bit() == 0 && !Failed)
                if (++zeros > 31)
                {
                    Failed = true;
                    return 0;
                }
            return zeros == 0 ? 0 : (1 << zeros) - 1 + Bits(zeros);
        }

        public int Se()
        {
            var k = Ue();
            return (k & 1) == 1 ? (k + 1) / 2 : -(k / 2);
        }

        public void SkipScalingList(int size)
        {
            int last = 8, next = 8;
            for (var j = 0; j < size && !Failed; j++)
            {
                if (next != 0) next = (last + Se() + 256) % 256;
                last = next == 0 ? last : next;
            }
        }

        private int Bit()
        {
            if (_current < 0)
            {
                if (!Load()) return 0;
            }
            var b = _current >> (7 - _bit) & 1;
            if (++_bit == 8)
            {
                _bit = 0;
                _current = -1;
            }
            return b;
        }

        private bool Load()
        {
            while (true)
            {
                if (_byte >= _data.Length)
                {
                    Failed = true;
                    return false;
                }
                var b = _data[_byte++];
                // 00 00 03: the 03 is not part of the payload.
                if (_zeros >= 2 && b == 3)
                {
                    _zeros = 0;
                    continue;
                }
                _zeros = b == 0 ? _zeros + 1 : 0;
                _current = b;
                return true;
            }
        }
    }
}
