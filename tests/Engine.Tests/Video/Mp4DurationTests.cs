/*
 * Checks the length a VideoClip reports, with real clips and with small files put together byte by
 * byte. The handmade files are built of boxes, each a 4-byte big-endian size that counts its own
 * head, then a 4-byte type. Input that cannot be read must give a length of 0 and no exception.
 */
using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Tests.Video;

/// <summary>A clip's length comes from its movie header, before and without any decode.</summary>
public class Mp4DurationTests
{
    [Fact]
    public void Reads_the_length_of_files_made_by_ffmpeg()
    {
        Assert.Equal(2.0, new VideoClip("sound", VideoFixtures.WithSound).Length, 1);
        Assert.Equal(0.5, new VideoClip("silent", VideoFixtures.Silent).Length, 1);
    }

    /// <summary>
    /// The truncated case claims 0x1000 = 4096 bytes but has 10. In the last one moov is 36 bytes
    /// (8 + 28) and mvhd 28 (8 + 20), with scale 0 and duration 100: dividing would give no usable
    /// length, so 0 is expected.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", [] },
        { "not a box tree", "this is no video at all, only text"u8.ToArray() },
        // A box that claims to run past the file's end.
        { "truncated", [0, 0, 0x10, 0, (byte)'m', (byte)'o', (byte)'o', (byte)'v', 0, 0] },
        // A movie header whose time scale is 0.
        { "no time scale", [0, 0, 0, 36, (byte)'m', (byte)'o', (byte)'o', (byte)'v', 0, 0, 0, 28, (byte)'m', (byte)'v', (byte)'h', (byte)'d',
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 100] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_without_a_readable_header_has_no_length(string what, byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "mm-mp4-" + Guid.NewGuid().ToString("N") + ".mp4");
        File.WriteAllBytes(path, bytes);
        // The check sits inside the try so that the file is deleted even when it fails.
        try { Assert.True(new VideoClip(what, path).Length == 0, what); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_has_no_length() => Assert.Equal(0, new VideoClip("gone", "/nonexistent/clip.mp4").Length);

    [Fact]
    public void Reads_a_version_1_header()
    {
        // moov { mvhd v1: scale 1000, duration 3720 }
        var mvhd = new byte[8 + 4 + 16 + 4 + 8];
        // Both sizes, 40 here and 48 for moov, fit in the lowest byte of the size field.
        mvhd[3] = (byte)mvhd.Length;
        "mvhd"u8.CopyTo(mvhd.AsSpan(4));
        mvhd[8] = 1;
        // Version 1 has 64-bit times, which puts the scale at 8 + 4 + 16 = 28 and the duration at
        // 32. A reader using the version 0 offsets would find a scale of 0 at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(28), 1000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(mvhd.AsSpan(32), 3720);
        var file = new byte[8 + mvhd.Length];
        file[3] = (byte)file.Length;
        "moov"u8.CopyTo(file.AsSpan(4));
        mvhd.CopyTo(file.AsSpan(8));
        var path = Path.Combine(Path.GetTempPath(), "mm-mp4-" + Guid.NewGuid().ToString("N") + ".mp4");
        File.WriteAllBytes(path, file);
        try { Assert.Equal(3.72, new VideoClip("v1", path).Length, 3); }
        finally { File.Delete(path); }
    }
}
