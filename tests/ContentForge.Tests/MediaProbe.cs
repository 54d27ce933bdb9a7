/*
 * Works out how long a sound or clip plays from its container fields alone, without decoding any
 * media. Each method loads the whole file; the MP4 and Ogg ones search the bytes for a marker
 * through IndexOf and read numbers at fixed distances from it, throwing InvalidDataException when
 * the marker is absent.
 */
using System.Buffers.Binary;
using MurmurManor.ContentForge.Audio;

namespace MurmurManor.ContentForge.Tests;

/// <summary>Reads play lengths from file headers: WAV data size, MP4 movie header, last Ogg granule.</summary>
internal static class MediaProbe
{
    public static double WavSeconds(string path) => Wav.ReadHeader(File.ReadAllBytes(path)).Seconds;

    public static double Mp4Seconds(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        int at = IndexOf(b, "mvhd"u8, 0);
        if (at < 0)
        {
            throw new InvalidDataException("no movie header in " + path);
        }
        int version = b[at + 4];
        // Version and flags take 4 bytes after the tag, then come two times of 4 bytes each, or 8
        // in version 1. The time scale thus sits at tag + 16 or tag + 24, with the duration right
        // behind it.
        int p = at + 8 + (version == 1 ? 16 : 8);
        uint scale = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(p));
        ulong duration = version == 1
            ? BinaryPrimitives.ReadUInt64BigEndian(b.AsSpan(p + 4))
            : BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(p + 4));
        // The duration counts ticks of the scale: 2500 ticks at 1000 per second give 2.5 s.
        return duration / (double)scale;
    }

    /// <summary>Vorbis at 48 kHz: the granule position of the last page is the sample count.</summary>
    public static double OggSeconds(string path, int rate = 48000)
    {
        byte[] b = File.ReadAllBytes(path);
        int last = -1;
        for (int i = IndexOf(b, "OggS"u8, 0); i >= 0; i = IndexOf(b, "OggS"u8, i + 1))
        {
            last = i;
        }
        if (last < 0)
        {
            throw new InvalidDataException("no Ogg pages in " + path);
        }
        // The granule position is 8 little-endian bytes at offset 6 of the page, after the marker,
        // a version byte and a flag byte; 96000 at the default rate gives 2 s.
        return BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(last + 6)) / (double)rate;
    }

    private static int IndexOf(byte[] b, ReadOnlySpan<byte> what, int from)
    {
        // The span search counts from its own start, so the offset is added back to give an index
        // into the whole array.
        int i = b.AsSpan(from).IndexOf(what);
        return i < 0 ? -1 : from + i;
    }
}
