/*
 * Writes float samples as a WAV with a 44-byte header and reads PCM16 files back. Write emits the
 * header fields in a fixed order, then the samples. Read loads the whole file, lets ReadHeader
 * walk the chunks to find the format and data span, then decodes from that span. ReadHeader needs
 * only the bytes, so it can be called without decoding anything.
 */
namespace MurmurManor.ContentForge.Audio;

/// <summary>Mono 16-bit PCM WAV files, read and written by hand so the bytes are ours.</summary>
internal static class Wav
{
    public const int Rate = 48000;

    public static void Write(string path, float[] samples, int rate = Rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        // The u8 literals write raw bytes; the string overload would put a length prefix before
        // each tag.
        w.Write("RIFF"u8);
        // Counts everything after this field: 36 header bytes plus the data, so 100 samples give
        // 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples)
        {
            // Clamping comes before the cast because a short cannot hold values beyond full scale:
            // 1.5 becomes 1, then 32767.
            float c = Math.Clamp(s, -1f, 1f);
            w.Write((short)MathF.Round(c * 32767f));
        }
    }

    /// <summary>Reads a PCM16 WAV (any channel count, first channel kept), skipping unknown chunks.</summary>
    public static (float[] Samples, int Rate) Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        var info = ReadHeader(b);
        // Integer division drops an incomplete last frame: 10 data bytes in stereo make 2 frames.
        int frames = info.DataLength / (2 * info.Channels);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            short v = BitConverter.ToInt16(b, info.DataOffset + i * 2 * info.Channels);
            samples[i] = v / 32768f;
        }
        return (samples, info.Rate);
    }

    public static WavInfo ReadHeader(byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A')
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        // bits and channels stay 0 until a fmt chunk is seen, so a data chunk that comes first is
        // rejected below.
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int len = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1)
                {
                    throw new InvalidDataException($"unsupported WAV: {bits} bits, {channels} channels");
                }
                // Streamed WAVs may carry a placeholder length; clamp to what is really there.
                int dataLen = Math.Min(len < 0 ? int.MaxValue : len, b.Length - pos - 8);
                return new WavInfo(channels, rate, bits, pos + 8, dataLen);
            }
            // Chunks are padded to even length: a 5-byte chunk advances 8 + 5 + 1 = 14.
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException("WAV without data chunk");
    }
}
