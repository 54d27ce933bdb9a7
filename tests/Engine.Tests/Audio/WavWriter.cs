/*
 * Builds a complete WAV file in memory from interleaved float samples. The samples are first
 * converted to little-endian bytes in the chosen format, because the header needs their total
 * length; then the RIFF header, an optional junk chunk, the fmt chunk and the data chunk are
 * written in that order.
 */
using System.Buffers.Binary;

namespace MurmurManor.Engine.Tests.Audio;

/// <summary>Writes small WAV files in the formats the loader reads.</summary>
internal static class WavWriter
{
    /// <summary>
    /// With isFloat, bits must be 32, since four bytes are written per sample. Any integer width
    /// other than 8, 16 or 24 takes the 32-bit branch.
    /// </summary>
    public static byte[] Write(float[] samples, int channels, int rate, int bits, bool isFloat = false, bool extensible = false, bool junkChunk = true)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample);
            var v = Math.Clamp(samples[i], -1f, 1f);
            if (isFloat) BinaryPrimitives.WriteSingleLittleEndian(s, v);
            else if (bits == 8) s[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue));
            else if (bits == 24)
            {
                // Full scale of 1 would be 8388608, one more than 24 bits can hold, so it is
                // clamped to 8388607.
                var x = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                s[0] = (byte)x;
                s[1] = (byte)(x >> 8);
                s[2] = (byte)(x >> 16);
            }
            else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue));
        }

        var fmtSize = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts everything after itself. With a 16-byte fmt, no junk and 100 data
        // bytes it is 4 + 8 + 16 + 8 + 100 = 136.
        w.Write(4 + 8 + fmtSize + (junkChunk ? 8 + 6 : 0) + 8 + data.Length);
        w.Write("WAVE"u8);
        // An unknown chunk with an odd size first: the reader must skip it and its pad byte.
        if (junkChunk)
        {
            w.Write("junk"u8);
            w.Write(5);
            w.Write(new byte[6]);
        }
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write((ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((ushort)(channels * bytesPerSample));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension takes 22 bytes: 2 for the valid bits, 4 for the speaker mask and 16
            // for the GUID. With its own size field that makes the 40 bytes of fmtSize.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            // The speaker mask is front centre for mono and front left plus front right otherwise.
            w.Write(channels == 1 ? 4 : 3);
            w.Write((ushort)(isFloat ? 3 : 1)); // sub-format GUID: its first two bytes are the format tag
            w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
