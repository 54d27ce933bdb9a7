/*
 * Drives VideoPlayer components through a simulated engine, frame by frame, and compares what
 * lands in their textures with pixels ffmpeg decoded on its own. A test usually builds a player,
 * hooks its events before preparing or playing, then steps the harness until a condition holds or
 * a frame limit is reached. VideoFixtures supplies the clips and the reference frames:
 * MaxDifference bounds the colour error, Nearest tells which frame is showing. Timing is read from
 * the world's clock, which the tests count at 60 frames a second.
 */
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Half of the 64 × 48 clip on both sides, so VideoFixtures.Reference takes its averaging
    /// branch for it (64 = 2 × 32, 48 = 2 × 24).
    /// </summary>
    private const int W = 32;
    private const int H = 24;
    // Our conversion against ffmpeg's own: fixed-point rounding.
    private const int Tolerance = 3;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock, the errors and
    /// the trace start fresh; the exact counts asserted below depend on that.
    /// </summary>
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    private (VideoPlayer Player, AudioSource Source) MakePlayer(string url)
    {
        var obj = new SceneObject("Video");
        var source = obj.AddComponent<AudioSource>();
        var player = obj.AddComponent<VideoPlayer>();
        player.Url = url;
        player.TargetTexture = new RenderTexture(W, H);
        return (player, source);
    }

    /// <summary>
    /// Listens as the mixer plays (its null output drains the stream by the clock): the loudest band of the
    /// source's spectrum each frame, and the stream's playback position.
    /// </summary>
    private List<(int Band, float Level)> ListenTo(AudioSource source)
    {
        var heard = new List<(int, float)>();
        var bands = new float[64];
        // The handler runs while frames are stepped, so the returned list is empty at first and
        // fills later; read it only after the run.
        _h.World.InputStage += () =>
        {
            // Frames in which the source is not playing add no entry, which lets the number of
            // entries stand for how long it sounded.
            if (!source.IsPlaying) return;
            source.GetSpectrumData(bands);
            // The strict comparison keeps the lowest band on a tie, so a spectrum of zeros is
            // recorded as band 0 at level 0 and the caller's level threshold drops it.
            var loudest = 0;
            for (var i = 1; i < bands.Length; i++)
                if (bands[i] > bands[loudest]) loudest = i;
            heard.Add((loudest, bands[loudest]));
        };
        return heard;
    }

    [Fact]
    public void Prepares_plays_every_frame_in_order_with_its_sound_and_ends_once()
    {
        var file = VideoFixtures.WithSound;
        var reference = VideoFixtures.Reference(file, W, H);
        var (player, source) = MakePlayer("file://" + file);
        player.SendFrameReadyEvents = true;
        var heard = ListenTo(source);
        var prepared = 0;
        var ends = new List<int>();
        var shown = new List<long>();
        var diffs = new List<int>();
        var misplaced = new List<long>();
        var versions = new List<int>();
        player.PrepareCompleted += _ => prepared++;
        // Stores the clock's frame rather than a mere count, so the same list proves both that the
        // end fired once and when it fired.
        player.LoopPointReached += _ => ends.Add(_h.World.Clock.FrameCount);
        player.FrameReady += (p, frame) =>
        {
            shown.Add(frame);
            versions.Add(p.TargetTexture!.Version); // what tells the renderer to upload
            diffs.Add(VideoFixtures.MaxDifference(reference[(int)frame], p.TargetTexture!.Pixels));
            // A small difference alone could also fit a neighbouring frame, so the picture must be
            // closest to its own reference. Nearest can return several indices when frames repeat,
            // hence Contains.
            if (!VideoFixtures.Nearest(reference, p.TargetTexture.Pixels).Contains(frame)) misplaced.Add(frame);
        };

        player.Prepare();
        _h.FramesUntil(() => player.IsPrepared, 30);
        Assert.Equal(1, prepared);
        // 2 s at 30 fps gives 60 frames, numbered 0 to 59.
        Assert.Equal(60, player.FrameCount);
        Assert.Equal(30, player.FrameRate, 3);
        Assert.Equal(2.0, player.Length, 3);

        player.Play();
        var startFrame = _h.World.Clock.FrameCount;
        // Two seconds are about 120 engine frames, so 200 leaves room for a slow start without
        // waiting forever.
        _h.FramesUntil(() => ends.Count > 0, 200);
        // Half a second more, so that a second end event or a late frame would show up in the
        // lists before they are checked.
        _h.Frames(30);

        Assert.Equal(Enumerable.Range(0, 60).Select(i => (long)i), shown);
        Assert.Empty(misplaced);
        // Pairs each version with the one after it: the number must rise with every shown frame,
        // or the renderer would miss an upload.
        Assert.All(versions.Zip(versions.Skip(1)), v => Assert.True(v.Second > v.First));
        Assert.All(diffs, d => Assert.InRange(d, 0, Tolerance));
        Assert.Equal(0, player.DroppedFrames);
        Assert.Single(ends);
        // Engine frames divided by 60 give seconds: 1.95 to 2.1 s is 117 to 126 frames after Play.
        Assert.InRange((ends[0] - startFrame) / 60.0, 1.95, 2.1);
        Assert.False(player.IsPlaying);
        Assert.Single(_h.Events("video.end"));
        // Compares the whole ordered list of video events, so an extra, missing or swapped one
        // fails.
        Assert.Equal(["video.prepare", "video.prepared", "video.play", "video.end"],
            _h.Trace.Where(e => e.Kind.StartsWith("video.")).Select(e => e.Kind));
        Assert.Equal("file://" + file, _h.Events("video.play")[0].Fields.Single(f => f.Key == "source").Value);

        // About 2 s of the 440 Hz tone (band 1 of 375 Hz bands) played through the source.
        Assert.InRange(player.AudioTrack!.FramesRead, 95_000, 97_000);
        // The threshold leaves out near-silent frames, whose loudest band means nothing.
        var sounding = heard.Where(x => x.Level > 0.05f).ToList();
        // Two seconds hold about 120 engine frames; the lower bound allows for quiet ones at the
        // start and end.
        Assert.InRange(sounding.Count, 100, 125);
        // 440 / 375 = 1.17, so the tone falls in the band with index 1.
        Assert.All(sounding, x => Assert.Equal(1, x.Band));
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void A_video_played_again_after_its_end_shows_every_frame_again()
    {
        // The end lets go of the decoder's spare buffers; playing again must make new ones and show the same pictures.
        var file = VideoFixtures.WithSound;
        var reference = VideoFixtures.Reference(file, W, H);
        var (player, _) = MakePlayer(file);
        player.SendFrameReadyEvents = true;
        var ends = 0;
        var shown = new List<long>();
        var diffs = new List<int>();
        player.LoopPointReached += _ => ends++;
        player.FrameReady += (p, frame) =>
        {
            shown.Add(frame);
            diffs.Add(VideoFixtures.MaxDifference(reference[(int)frame], p.TargetTexture!.Pixels));
        };
        player.Play();
        _h.FramesUntil(() => ends == 1, 200);
        // The handlers stay subscribed, so the first run's entries must go; otherwise the list
        // would hold 120 frames instead of the second run's 60.
        shown.Clear();
        diffs.Clear();

        player.Play();
        _h.FramesUntil(() => ends == 2, 200);

        Assert.Equal(Enumerable.Range(0, 60).Select(i => (long)i), shown);
        Assert.All(diffs, d => Assert.InRange(d, 0, Tolerance));
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void Playing_without_sound_follows_the_engine_clock_and_loops_firing_at_each_end()
    {
        var (player, _) = MakePlayer(VideoFixtures.Silent);
        player.IsLooping = true;
        var ends = new List<int>();
        // The test measures from one end to the next, so the time spent preparing before the first
        // lap does not count.
        player.LoopPointReached += _ => ends.Add(_h.World.Clock.FrameCount);
        player.Play(); // prepares first
        _h.FramesUntil(() => ends.Count == 2, 200);
        // Reaching the end of a looping clip raises the event but must leave the player playing.
        Assert.True(player.IsPlaying);
        // 15 frames at 30 fps: each lap lasts about 0.5 s of engine time (plus the restart).
        Assert.InRange(ends[1] - ends[0], 29, 34);
        Assert.Equal(0, player.DroppedFrames);
    }

    /// <summary>
    /// The cases are a plain seek, a seek forward followed by one back, where the last request
    /// wins, and a seek past the end, which lands on the last frame, 59.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 30 }, 30)]
    [InlineData(new long[] { 45, 10 }, 10)]
    [InlineData(new long[] { 500 }, 59)]
    public void Seeking_while_paused_shows_that_frame_and_stepping_shows_the_next(long[] seeks, long expected)
    {
        var file = VideoFixtures.WithSound;
        var reference = VideoFixtures.Reference(file, W, H);
        var (player, _) = MakePlayer(file);
        player.Prepare();
        _h.FramesUntil(() => player.IsPrepared, 30);
        // Only one engine frame passes after each seek, so in the second case the request for 10
        // comes right behind the one for 45.
        foreach (var s in seeks)
        {
            player.Frame = s;
            _h.Frame();
        }
        _h.Frames(2);
        Assert.Equal(expected, player.Frame);
        Assert.Contains(expected, VideoFixtures.Nearest(reference, player.TargetTexture!.Pixels));
        Assert.InRange(VideoFixtures.MaxDifference(reference[(int)expected], player.TargetTexture.Pixels), 0, Tolerance);

        player.StepForward();
        _h.Frames(2);
        // Stepping stops at the last frame: 30 goes to 31 and 10 to 11, but 59 stays 59.
        var next = Math.Min(expected + 1, 59);
        Assert.Equal(next, player.Frame);
        Assert.Contains(next, VideoFixtures.Nearest(reference, player.TargetTexture.Pixels));
        Assert.InRange(VideoFixtures.MaxDifference(reference[(int)next], player.TargetTexture.Pixels), 0, Tolerance);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_frame_set_before_playing_is_where_playback_starts()
    {
        var file = VideoFixtures.WithSound;
        var reference = VideoFixtures.Reference(file, W, H);
        var (player, _) = MakePlayer(file);
        player.SendFrameReadyEvents = true;
        var shown = new List<long>();
        player.FrameReady += (_, f) => shown.Add(f);
        // Set before anything is prepared, so the player has to remember the position until Play
        // has prepared the file.
        player.Frame = 3;
        player.Play();
        _h.FramesUntil(() => shown.Count >= 3, 60);
        Assert.Equal([3L, 4, 5], shown.Take(3));
        Assert.NotEqual(reference[0], player.TargetTexture!.Pixels);
    }

    [Fact]
    public void Stop_and_destroy_end_the_ffmpeg_processes()
    {
        var (first, _) = MakePlayer(VideoFixtures.WithSound);
        var (second, _) = MakePlayer(VideoFixtures.WithSound);
        // The count is kept per world, so it covers the processes of both players together.
        var tools = FfmpegTools.For(_h.World);
        first.Play();
        second.Play();
        _h.FramesUntil(() => first.IsPlaying && second.IsPlaying, 30);
        Assert.Equal(4, tools.LiveCount); // picture and sound of each
        first.Stop();
        // No engine frame is stepped after Stop, so its two processes must be gone by the time the
        // call returns.
        Assert.Equal(2, tools.LiveCount);
        Assert.False(first.IsPrepared);
        Assert.Equal(0, first.Frame);
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Equal(0, tools.LiveCount);
        // Further frames must not start a process again for the stopped or the destroyed player.
        _h.Frames(3);
        Assert.Equal(0, tools.LiveCount);
    }

    public static TheoryData<string> BadFiles => new() { "missing", "garbage" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_undecodable_file_never_prepares_and_logs_one_error(string kind)
    {
        var path = Path.Combine(_h.DataDir, "bad.mp4");
        // In the "missing" case nothing is written and the path stays absent; the garbage is a
        // fixed byte pattern, so each run sees the same file.
        if (kind == "garbage") File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        var (player, _) = MakePlayer(path);
        var prepared = false;
        player.PrepareCompleted += _ => prepared = true;
        player.Prepare();
        // Play follows on the same bad file, yet the two requests together may log only one error.
        player.Play();
        _h.Frames(30);
        Assert.False(prepared);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        var error = Assert.Single(_h.Errors);
        Assert.Contains("bad.mp4", error);
    }

    [Fact]
    public void A_missing_ffmpeg_gives_one_error_naming_the_package_and_nothing_else_breaks()
    {
        // Only this world's setting changes. The fixtures look ffmpeg up by name without it, so
        // the clips can still be made.
        _h.World.Settings.Set("video.ffmpeg", Path.Combine(_h.DataDir, "no-such-ffmpeg"));
        var (a, _) = MakePlayer(VideoFixtures.WithSound);
        var (b, _) = MakePlayer(VideoFixtures.WithSound);
        a.Play();
        b.Prepare();
        _h.Frames(10);
        // Asking again after the failure must not log again: three requests from two players share
        // one error.
        a.Prepare();
        _h.Frames(10);
        Assert.False(a.IsPrepared || b.IsPrepared);
        var error = Assert.Single(_h.Errors);
        Assert.Contains("no-such-ffmpeg", error);
        Assert.Contains("\"ffmpeg\"", error);
        // 10 + 10 stepped frames: the clock kept advancing in spite of the failure.
        Assert.Equal(20, _h.World.Clock.FrameCount);
    }

    [Theory]
    [InlineData("http://example.test/a.mp4")]
    [InlineData("")]
    public void A_source_that_is_not_a_local_file_is_refused_with_one_error(string url)
    {
        var (player, _) = MakePlayer(url);
        player.Prepare();
        _h.Frames(5);
        Assert.False(player.IsPrepared);
        Assert.Single(_h.Errors);
    }

    public static TheoryData<int, int, bool, int, int> OutputSizes => new()
    {
        { 64, 48, false, 64, 48 }, // the file's own size
        { 64, 48, false, 32, 24 }, // half: halved (2 × 2 box) as it is shown
        { 64, 48, false, 48, 36 }, // any other size: scaled (bilinear) as it is shown
        { 64, 48, false, 24, 18 }, // below half: scaled by ffmpeg
        { 64, 48, false, 0, 0 },   // no target: the file's size, in the player's own texture
        { 66, 50, false, 33, 25 }, // half to an odd size
        { 33, 25, false, 0, 0 },   // an odd file
        { 64, 48, true, 32, 24 },  // tagged with the HD matrix
    };

    [Theory]
    [MemberData(nameof(OutputSizes))]
    public void Each_output_size_shows_the_picture_in_its_true_colours(int fileW, int fileH, bool bt709, int outW, int outH)
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.Url = VideoFixtures.Quadrants(fileW, fileH, bt709);
        // A width of 0 leaves the target unset, and the file's own size is then expected.
        if (outW > 0) player.TargetTexture = new RenderTexture(outW, outH);
        ShowsQuadrants(player, outW > 0 ? (outW, outH) : (fileW, fileH));
    }

    /// <summary>
    /// The larger of the two box-to-file ratios decides, capped at 1. For 40 × 20 they are 0.625
    /// and 0.417, so 64 × 48 becomes 40 × 30.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> SourceShapes => new()
    {
        // file, the box to cover, what the texture becomes
        { 64, 48, 32, 24, 32, 24 }, // the same shape at half: halved
        { 64, 48, 48, 48, 64, 48 }, // a square box needs the whole height: the file as it is
        { 64, 48, 40, 20, 40, 30 }, // a wide box: the width decides, the height follows the file's shape
        { 64, 48, 128, 96, 64, 48 }, // a box larger than the file: never scaled up
    };

    [Theory]
    [MemberData(nameof(SourceShapes))]
    public void Keeping_the_source_shape_covers_the_box_at_the_files_proportions(int fileW, int fileH, int boxW, int boxH, int wantW, int wantH)
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.Url = VideoFixtures.Quadrants(fileW, fileH, false);
        player.TargetTexture = new RenderTexture(7, 5); // its own size no longer counts
        player.KeepSourceShape = true;
        (player.OutputWidth, player.OutputHeight) = (boxW, boxH);
        ShowsQuadrants(player, (wantW, wantH));
        Assert.Same(player.TargetTexture, player.Texture);
    }

    private void ShowsQuadrants(VideoPlayer player, (int W, int H) size)
    {
        player.SendFrameReadyEvents = true;
        var shown = 0;
        player.FrameReady += (_, _) => shown++;
        player.Play();
        _h.FramesUntil(() => shown > 0, 60);

        var texture = player.Texture!;
        var (w, h) = size;
        Assert.Equal((w, h), (texture.Width, texture.Height));
        (int X, int Y, byte R, byte G, byte B)[] expected =
        [
            (w / 4, h / 4, 255, 0, 0), (3 * w / 4, h / 4, 0, 255, 0),
            (w / 4, 3 * h / 4, 0, 0, 255), (3 * w / 4, 3 * h / 4, 255, 255, 255),
        ];
        // The points lie in the middle of each quadrant, away from the seams where chroma blends:
        // for 32 × 24 they are (8, 6), (24, 6), (8, 18) and (24, 18).
        foreach (var (x, y, r, g, b) in expected)
        {
            // Four bytes a pixel, rows without padding: (24, 6) in a 32-wide picture starts at (6
            // × 32 + 24) × 4 = 864.
            var i = (y * w + x) * 4;
            var seen = (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]);
            Assert.True(Near(seen.Item1, r) && Near(seen.Item2, g) && Near(seen.Item3, b) && seen.Item4 == 255,
                $"at ({x}, {y}) expected {(r, g, b)}, saw {seen}");
        }
        Assert.Empty(_h.Errors);
    }

    // A flat colour goes through 4:2:0 and back: a few steps of rounding.
    private static bool Near(byte seen, byte wanted) => Math.Abs(seen - wanted) <= 8;
}
