/*
 * Decodes a whole Ogg Vorbis file held in memory into one interleaved float array. IsOgg checks
 * only the four-byte signature, so Decode can still throw on bytes it accepts. Decode throws
 * InvalidDataException rather than return an empty result.
 */
using NVorbis;

namespace MurmurManor.Engine.Audio;

/// <summary>OGG Vorbis to interleaved floats, through NVorbis.</summary>
internal static class OggDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Decode(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("no Vorbis stream");
        // TotalSamples counts frames, hence the multiplication; when it is not positive or the
        // product could overflow an int, the first guess is one second.
        var total = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : rate * channels;
        // The stream names its length: one array of that size, grown only if the stream runs longer.
        var samples = new float[Math.Max(total, channels)];
        var count = 0;
        var step = 4096 * channels;
        while (true)
        {
            // A full array grows before the read, since asking for zero samples would look like
            // the end.
            if (count == samples.Length) Array.Resize(ref samples, samples.Length + Math.Max(samples.Length / 2 / channels * channels, step));
            var read = reader.ReadSamples(samples, count, Math.Min(step, samples.Length - count));
            if (read <= 0) break;
            count += read;
        }
        if (count == 0) throw new InvalidDataException("Vorbis stream has no samples");
        // Cuts the unused tail and any partial frame: 7 stereo samples become 6.
        if (count - count % channels != samples.Length) Array.Resize(ref samples, count - count % channels);
        return new DecodedAudio(samples, channels, rate);
    }
}
