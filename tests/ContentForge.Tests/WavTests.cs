/*
 * Checks the WAV reader and writer of the generator: a round trip through a temporary file, a
 * header built by hand with an extra chunk, and bytes that are no WAV at all.
 */
using MurmurManor.ContentForge.Audio;

namespace MurmurManor.ContentForge.Tests;

public sealed class WavTests
{
    [Fact]
    public void WrittenSamplesReadBackWithRateAndLength()
    {
        string path = Path.Combine(Path.GetTempPath(), $"wav-{Guid.NewGuid():N}.wav");
        try
        {
            // The last sample lies above full scale on purpose and must come back as 1. Comparing
            // at three decimals leaves room for small storage errors.
            Wav.Write(path, [0f, 0.5f, -0.5f, 1.5f], 48000);
            var (samples, rate) = Wav.Read(path);

            Assert.Equal(48000, rate);
            // Out-of-range input is clipped rather than wrapped around.
            Assert.Equal([0f, 0.5f, -0.5f, 1f], samples.Select(s => MathF.Round(s, 3)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ChunksBeforeTheDataAreSkipped()
    {
        // espeak-ng and sox may put LIST or fact chunks between fmt and data.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is left at 0, so the reader has to find its way by the chunk sizes alone.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(22050);
        w.Write(22050 * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("LIST"u8);
        // Chunks start on even offsets, so a size of 3 is followed by one padding byte. A reader
        // that moved on by only 3 bytes would miss the data tag.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("data"u8);
        w.Write(8);
        w.Write(new byte[8]);

        var info = Wav.ReadHeader(ms.ToArray());

        Assert.Equal((2, 22050, 16, 8), (info.Channels, info.Rate, info.Bits, info.DataLength));
        // 8 data bytes at 4 bytes per frame (2 channels of 16 bits) are 2 frames, hence 2 / 22050
        // s.
        Assert.Equal(2.0 / 22050, info.Seconds, 9);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void NonWavBytesAreRejected(byte[] bytes)
    {
        // Throws accepts exactly this type, so an index error on the empty array would fail the
        // test. The other input has the 12 bytes of a RIFF header but the wrong signature.
        Assert.Throws<InvalidDataException>(() => Wav.ReadHeader(bytes));
    }
}
