/*
 * Compares the facts Mp4Header.Read takes from a file with those of ffprobe, which serves as the
 * reference. Clips are made by ffmpeg from recipes built by Clip, then read whole, cut in half or
 * with one header field overwritten. For whole clips Read must either agree with ffprobe, as
 * checked by Same, or return null, and VideoProbe.RunAsync must give ffprobe's facts in both
 * cases. Tests that run ffprobe hold a Tooled, which keeps a world alive for the tools and
 * disposes it.
 */
using System.Buffers.Binary;
using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Tests.Video;

/// <summary>A file's facts from its MP4 header match what ffprobe says, and anything the header cannot vouch for goes to ffprobe.</summary>
public class Mp4HeaderTests
{
    // The test picture (with a tone when asked), then the picture's codec and any further options.
    private static string[] Clip(string size, int rate, double seconds, bool sound = false, string codec = "libx264", string format = "yuv420p",
        params string[] more)
        =>
        [
            "-f", "lavfi", "-i", $"testsrc2=size={size}:rate={rate}:duration={seconds}",
            .. sound ? new[] { "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}", "-c:a", "aac", "-shortest" } : [],
            "-c:v", codec, "-pix_fmt", format, .. more,
        ];

    /// <summary>
    /// Tags a clip as BT.709. One recipe also turns off the colr box, which leaves the tags only in
    /// the H.264 stream's parameter set, so the reader must look there as well.
    /// </summary>
    private static readonly string[] Hd = ["-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709"];

    // Name, how ffmpeg makes it, and whether the header alone must tell its facts.
    public static TheoryData<string, string[], bool> Files => new()
    {
        { "sound-30.mp4", Clip("64x48", 30, 1, sound: true), true },
        { "silent-25.mp4", Clip("64x48", 25, 1), true },
        { "odd-blocks.mp4", Clip("66x38", 30, 0.5), true },
        { "full-chroma.mp4", Clip("34x18", 25, 0.5, format: "yuv444p"), true },
        { "hd-tagged.mp4", Clip("64x48", 30, 0.5, more: Hd), true },
        { "hd-tagged-no-colour-box.mp4", Clip("64x48", 30, 0.5, more: [.. Hd, "-movflags", "-write_colr"]), true },
        { "sd-tagged.mp4", Clip("64x48", 30, 0.5, more: ["-colorspace", "smpte170m"]), true },
        { "header-first.mp4", Clip("64x48", 30, 1, sound: true, more: ["-movflags", "+faststart"]), true },
        { "no-b-frames.mp4", Clip("64x48", 30, 0.5, more: ["-bf", "0"]), true },
        { "other-codec.mp4", Clip("64x48", 30, 0.5, codec: "mpeg4"), false },
        { "fragments.mp4", Clip("64x48", 30, 0.5, more: ["-movflags", "frag_keyframe+empty_moov"]), false },
        { "not-mp4.mkv", Clip("64x48", 30, 0.5, sound: true), false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task The_header_gives_ffprobes_facts_or_leaves_them_to_it(string name, string[] recipe, bool fromHeader)
    {
        var path = VideoFixtures.Made(name, recipe);
        using var t = Tools();
        var tools = t.Tools;
        // ffprobe is run directly here, so that the reference does not depend on the header reader
        // under test.
        var (probed, error) = await VideoProbe.RunFfprobeAsync(tools, path, CancellationToken.None);
        Assert.True(probed != null, error);
        var header = Mp4Header.Read(path);
        // Where the header is not expected to suffice, null is required and not just allowed:
        // another codec, fragments and a Matroska file must be turned down.
        if (fromHeader) Same(probed!, header);
        else Assert.Null(header);
        // Either way the player gets ffprobe's facts.
        var (info, _) = await VideoProbe.RunAsync(tools, path, CancellationToken.None);
        Same(probed!, info);
    }

    [Fact]
    public async Task Every_clip_the_game_ships_reads_from_its_header_as_ffprobe_reads_it()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "MurmurManor.slnx"))) root = Path.GetDirectoryName(root)!;
        var clips = Directory.GetFiles(Path.Combine(root, "content"), "*.mp4", SearchOption.AllDirectories);
        // Without this, a search that finds no clips would let the loop pass with nothing checked.
        Assert.NotEmpty(clips);
        using var t = Tools();
        foreach (var clip in clips)
        {
            var (probed, error) = await VideoProbe.RunFfprobeAsync(t.Tools, clip, CancellationToken.None);
            Assert.True(probed != null, $"{clip}: {error}");
            // Same also fails on null, so a shipped clip whose header is turned down fails the
            // test.
            Same(probed!, Mp4Header.Read(clip));
        }
    }

    [Theory]
    [InlineData("header last", "")]
    [InlineData("header first", "+faststart")]
    public async Task A_cut_file_never_gets_facts_the_header_cannot_back(string what, string flags)
    {
        var recipe = Clip("64x48", 30, 1, sound: true, more: flags.Length > 0 ? ["-movflags", flags] : []);
        // The flags' length, 0 or 10, goes into the name so that the two recipes do not share a
        // file.
        var whole = VideoFixtures.Made($"whole-{flags.Length}.mp4", recipe);
        var bytes = File.ReadAllBytes(whole);
        using var dir = new TempDir("mm-mp4-");
        var cut = Path.Combine(dir.Path, "cut.mp4");
        // By default ffmpeg writes the index after the media, so the first half of the file lacks
        // it. With +faststart the index comes first and can survive the cut while part of the
        // media is gone.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        using var t = Tools();
        var tools = t.Tools;
        var (probed, _) = await VideoProbe.RunFfprobeAsync(tools, cut, CancellationToken.None);
        var header = Mp4Header.Read(cut);
        // A header that is read must agree with ffprobe. Null is accepted if ffprobe read nothing
        // either, or if the index came first, where it may describe media that is no longer there.
        if (header != null) Same(probed!, header);
        else Assert.True(probed == null || flags.Length > 0, what);
    }

    // Header fields rewritten to lie; each must be refused (null), never crash, never loop.
    public static TheoryData<string, string, int, uint> Lies => new()
    {
        { "a track past the movie's end", "trak", 0, 0x7ffffff0 },
        { "a track smaller than its own head", "trak", 0, 7 },
        { "a time table smaller than its own head", "stts", 0, 4 },
        { "a time table with more entries than bytes", "stts", 12, 0xffffffff },
        { "a sample entry cut short", "stsd", 16, 20 },
        { "a parameter set longer than its box", "avcC", 14, 0xffff0000 },
        { "a movie with a 64-bit size read from its child's head", "moov", 0, 1 },
        { "a top-level box past the file's end", "mdat", 0, 0x7fffffff },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_header_that_lies_is_refused(string what, string box, int offset, uint value)
    {
        // The index is put first so that Find, which searches raw bytes, comes to the header's
        // boxes before any media bytes.
        var bytes = File.ReadAllBytes(VideoFixtures.Made("lies.mp4", Clip("32x32", 30, 0.3, more: ["-movflags", "+faststart"])));
        // Offsets count from the box's start, 4 bytes before its type. So 0 hits the size, 12 in
        // stts the entry count (8 of head, 4 of version and flags), and 16 in stsd the size of the
        // first sample entry.
        var at = Find(bytes, box) - 4 + offset;
        // The parameter set length at 14 in avcC is 16 bits wide, so only the high half of the
        // value is written, 0xffff; 32 bits would also overwrite the first bytes of the set
        // itself.
        if (offset == 14) BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), (ushort)(value >> 16));
        else BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), value);
        using var dir = new TempDir("mm-mp4-");
        var path = Path.Combine(dir.Path, "lie.mp4");
        File.WriteAllBytes(path, bytes);
        Assert.True(Mp4Header.Read(path) == null, what);
    }

    [Fact]
    public void A_missing_or_empty_file_has_no_facts()
    {
        using var dir = new TempDir("mm-mp4-");
        var empty = Path.Combine(dir.Path, "empty.mp4");
        File.WriteAllBytes(empty, []);
        Assert.Null(Mp4Header.Read(empty));
        Assert.Null(Mp4Header.Read(Path.Combine(dir.Path, "gone.mp4")));
    }

    private static void Same(VideoInfo expected, VideoInfo? actual)
    {
        Assert.NotNull(actual);
        // Compared as one tuple, so a failure shows all five facts together. The rate and the
        // length can be fractions and need only agree to 3 decimals.
        Assert.Equal((expected.Width, expected.Height, expected.FrameCount, expected.HasAudio, expected.Bt709),
            (actual!.Width, actual.Height, actual.FrameCount, actual.HasAudio, actual.Bt709));
        Assert.Equal(expected.FrameRate, actual.FrameRate, 3);
        Assert.Equal(expected.Duration, actual.Duration, 3);
    }

    /// <summary>Where the first box of that type starts its type field.</summary>
    private static int Find(byte[] bytes, string type)
    {
        var at = bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(type));
        // IndexOf gives -1 when the type is absent; at least 4 is asked for because the size field
        // stands before the type.
        Assert.True(at >= 4, $"{type} box in the fixture");
        return at;
    }

    private sealed class Tooled : IDisposable
    {
        private readonly EngineHarness _h = new();
        /// <summary>
        /// The tools are looked up for the harness's world, so the harness has to live as long as
        /// they are used.
        /// </summary>
        public FfmpegTools Tools => FfmpegTools.For(_h.World);
        public void Dispose() => _h.Dispose();
    }

    private static Tooled Tools()
    {
        // Called before the harness is made, so if it throws there is no world left to dispose.
        VideoFixtures.RequireFfmpeg();
        return new Tooled();
    }
}
