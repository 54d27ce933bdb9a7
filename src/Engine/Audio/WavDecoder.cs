/*
 * Turns the bytes of a WAV file into interleaved float samples. Decode walks the chunks in file
 * order, keeps the fields of the format chunk in locals, and passes the first data chunk to
 * DecodeData, which checks those fields and converts sample by sample. The format chunk must
 * therefore come before the data chunk. Malformed or unsupported input ends in
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace MurmurManor.Engine.Audio;

/// <summary>RIFF/WAVE reader: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible format.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(ReadOnlySpan<byte> bytes)
    {
        if (!IsWav(bytes)) throw new InvalidDataException("not a RIFF/WAVE file");
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var rate = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter leftover at the end of the file ends the walk
        // instead of being read.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // A streamed file may leave the size open (0 or all ones): take what is there.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("format chunk too short");
                var f = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // In the extensible layout the real format code is the first two bytes of the
                    // sub-format identifier at offset 24, hence at least 26 bytes.
                    if (available < 26) throw new InvalidDataException("extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before format chunk");
                return DecodeData(bytes.Slice(body, available), format, channels, rate, bits, blockAlign);
            }
            pos = body + (int)Math.Min(size, (uint)(bytes.Length - body));
            // RIFF pads odd chunks to an even length without counting the pad byte: a body at 20
            // with size 5 puts the next header at 26.
            if ((size & 1) == 1) pos++;
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static DecodedAudio DecodeData(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels <= 0) throw new InvalidDataException("no channels");
        if (rate <= 0) throw new InvalidDataException("no sample rate");
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        var bytesPerSample = bits / 8;
        // Channels and bits are already known to be positive, so this equality also rules out a
        // zero divisor below.
        if (blockAlign != bytesPerSample * channels) throw new InvalidDataException("block size does not match the format");

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, 4 samples.
        var frames = data.Length / blockAlign;
        var n = frames * channels;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range. 8-bit samples are unsigned around 128, so
            // 0 gives -1 and 255 gives 0.9921875. The 24-bit case shifts up and back down to
            // extend the sign: FF FF FF becomes -1 before scaling. Float samples pass through
            // unclamped.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        return new DecodedAudio(samples, channels, rate);
    }
}
