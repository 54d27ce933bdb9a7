/*
 * Checks that an Ogg clip played from its compressed bytes gives the same mix as the same file
 * decoded whole. The Tracks fixture synthesises sweeps, writes them as WAV and runs oggenc on them
 * once; the tests share the resulting paths. A comparison builds two AudioWorlds, loads the file
 * with AudioClip.Load in one and through LoadStreamed in the other, drives both with the same
 * calls and hands the two mixes to AssertSame. The remaining tests check how a streamed clip ends
 * and which files are decoded whole instead. Making the fixture needs oggenc on the machine.
 */
using System.Diagnostics;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

/// <summary>Long Ogg tracks play from their bytes as they go; they must sound exactly as the whole decode would.</summary>
public sealed class StreamedClipTests : IClassFixture<StreamedClipTests.Tracks>
{
    /// <summary>
    /// The long track is encoded at the mixer's own rate; the 44.1 kHz one is there to differ from
    /// it.
    /// </summary>
    private const int Rate = AudioMixer.SampleRate;
    private readonly Tracks _tracks;

    public StreamedClipTests(Tracks tracks) => _tracks = tracks;

    /// <summary>Ogg files made once for the class: a 12 s stereo track, a short one and a long one at 44.1 kHz.</summary>
    public sealed class Tracks : IDisposable
    {
        private readonly TempDir _dir = new("mm-ogg-");

        public Tracks()
        {
            // Long and OtherRate are of similar length, 12 s and 11 s, so what sets OtherRate
            // apart from the streamed track is its rate, not a short duration.
            Long = Encode("long", Sweep(12 * Rate, 2), 2, Rate);
            Short = Encode("short", Sweep(2 * Rate, 1), 1, Rate);
            OtherRate = Encode("other", Sweep(11 * 44100, 1), 1, 44100);
        }

        public string Long { get; }
        public string Short { get; }
        public string OtherRate { get; }

        // Each channel rises in pitch and level, so a sample from the wrong place or channel differs.
        private static float[] Sweep(int frames, int channels)
        {
            var s = new float[frames * channels];
            for (var i = 0; i < frames; i++)
                for (var c = 0; c < channels; c++)
                {
                    var t = (double)i / frames;
                    // The level climbs from 0.2 to 0.7. The phase grows with (1 + t) * i, so the
                    // pitch climbs to three times its start: channel 0 goes from 300 to 900 Hz and
                    // channel 1 from 500 to 1500 Hz, when played at 48 kHz.
                    s[i * channels + c] = (float)((0.2 + 0.5 * t) * Math.Sin(2 * Math.PI * (300 + 200 * c) * (1 + t) * i / 48000.0));
                }
            return s;
        }

        private string Encode(string name, float[] samples, int channels, int rate)
        {
            var wav = Path.Combine(_dir.Path, name + ".wav");
            var ogg = Path.Combine(_dir.Path, name + ".ogg");
            File.WriteAllBytes(wav, WavWriter.Write(samples, channels, rate, 16, junkChunk: false));
            var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-Q", "-q", "3", "-o", ogg, wav }) psi.ArgumentList.Add(a);
            Process p;
            // Process.Start throws Win32Exception when the program cannot be started, which is
            // turned into a message that says what to install. A run that starts but fails is
            // caught by its exit code below.
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("oggenc is not installed: apt-get install -y vorbis-tools"); }
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("oggenc failed: " + p.StandardError.ReadToEnd());
            return ogg;
        }

        public void Dispose() => _dir.Dispose();
    }

    private static AudioClip LoadStreamed(AudioWorld w, string path)
    {
        // Loading runs on the world's background worker, so the clip must not be used before the
        // wait has succeeded. Whether it ends up streamed is left to the caller to check, since
        // short files come through here too.
        var clip = AudioClip.LoadInBackground(path, w.World.Log, w.World.Background);
        // As a headless host does before its next frame.
        Assert.True(w.World.Background.WaitPending(TimeSpan.FromSeconds(20)), "the clip loads");
        Assert.True(clip.IsReady);
        return clip;
    }

    /// <summary>Plays <paramref name="clip"/> on a fresh source and returns its mix, taken in blocks of the given sizes.</summary>
    private static float[] MixOf(AudioWorld w, AudioClip clip, bool loop, int totalFrames, Action<AudioSource, int>? between = null)
    {
        // The output is interleaved stereo, two floats a frame. The block sizes repeat every 6407
        // frames and include 7 and 4096, so block edges fall at uneven places in the track; the
        // last block is cut to fit totalFrames.
        var source = w.Source();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        var output = new float[totalFrames * 2];
        var sizes = new[] { 480, 1024, 7, 4096, 800 };
        var done = 0;
        for (var i = 0; done < totalFrames; i++)
        {
            var n = Math.Min(sizes[i % sizes.Length], totalFrames - done);
            w.Audio!.Mixer.Mix(output.AsSpan(done * 2, n * 2));
            done += n;
            // The callback runs between blocks with the number of frames mixed so far. A change it
            // makes is therefore heard from the next block on, at the same frame in each run that
            // uses the same sizes.
            between?.Invoke(source, done);
        }
        return output;
    }

    private static void AssertSame(float[] expected, float[] actual, string what)
    {
        // Lengths are compared first so that the loop cannot run past the shorter array. An index
        // i belongs to frame i / 2 and channel i % 2, as the failure message reports.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            if (Math.Abs(expected[i] - actual[i]) > 1e-6f)
                Assert.Fail($"{what}: frame {i / 2} channel {i % 2} is {actual[i]}, the whole decode gives {expected[i]}");
    }

    [Fact]
    public void ALongOggTrackStreamsAndSoundsAsTheWholeDecodeAcrossItsLoop()
    {
        using var whole = new AudioWorld();
        var decoded = AudioClip.Load(_tracks.Long, whole.World.Log);
        // Over the end of the track and well into its second round.
        var frames = decoded.FrameCount + 3 * Rate;
        var expected = MixOf(whole, decoded, loop: true, frames);

        using var streamed = new AudioWorld();
        var clip = LoadStreamed(streamed, _tracks.Long);
        Assert.True(clip.IsStreamed);
        // A streamed clip holds no decoded samples, yet it must already know its exact frame
        // count, because the loop point and Length depend on it.
        Assert.Empty(clip.Samples);
        Assert.Equal(decoded.FrameCount, clip.FrameCount);
        Assert.Equal(decoded.Length, clip.Length, 6);
        var heard = MixOf(streamed, clip, loop: true, frames);

        Assert.Empty(streamed.Errors);
        AssertSame(expected, heard, "looping stream");
        // The loop is not silent where it joins.
        var join = decoded.FrameCount;
        // The slice starts 200 frames before the join and holds 400 floats, which is the last 200
        // stereo frames of the first round.
        Assert.Contains(heard.AsSpan((join - 200) * 2, 400).ToArray(), s => Math.Abs(s) > 0.05f);
    }

    [Fact]
    public void AStreamedTrackThatDoesNotLoopEndsAndItsSourceStopsPlaying()
    {
        using var w = new AudioWorld();
        var clip = LoadStreamed(w, _tracks.Long);
        var source = w.Source();
        source.Clip = clip;
        source.Play();
        // The seek comes after Play and leaves half a second of track, while the mix below asks
        // for a whole second, so the track ends about halfway through it.
        source.Time = clip.Length - 0.5f;
        var tail = w.Mix(Rate);
        Assert.False(source.IsPlaying);
        // The first quarter of a second must be audible. Silence is required from float Rate +
        // 2048, which is half a second plus 1024 frames and so leaves a margin after the end.
        Assert.Contains(tail.AsSpan(0, Rate / 4 * 2).ToArray(), s => Math.Abs(s) > 0.05f);
        Assert.All(tail.AsSpan(Rate * 2 / 2 + 2048).ToArray(), s => Assert.Equal(0f, s));
    }

    // Seeking, muting and pausing while it streams: position, silence and spectrum as with the whole decode.
    [Fact]
    public void SeekMuteAndPauseBehaveAsOnADecodedClip()
    {
        // After 1 s of mix it jumps to 7.25 s; after 2 s it is muted.
        static Action<AudioSource, int> Script() => (s, done) =>
        {
            // The seek fires only once: afterwards Time is past 7.25, so the test for less than 2
            // fails and the second branch is free to mute at 2 s. Swapping the branches would not
            // change that, but dropping the Time check would seek again after each block.
            if (done >= Rate && !s.Mute && s.Time < 2f) s.Time = 7.25f;
            else if (done >= 2 * Rate) s.Mute = true;
        };

        using var whole = new AudioWorld();
        var decoded = AudioClip.Load(_tracks.Long, whole.World.Log);
        var expected = MixOf(whole, decoded, loop: false, 3 * Rate, Script());

        using var streamed = new AudioWorld();
        var clip = LoadStreamed(streamed, _tracks.Long);
        AudioSource? source = null;
        var step = Script();
        // The wrapper keeps the source that MixOf creates, because the checks after the mix need
        // it.
        var heard = MixOf(streamed, clip, loop: false, 3 * Rate, (s, d) => { source = s; step(s, d); });
        AssertSame(expected, heard, "seek then mute");
        // The mute lands on the first block edge at or after 2 s. The 4096 floats skipped are 2048
        // frames, so other block sizes must still put an edge within that distance.
        Assert.True(heard.Skip(2 * Rate * 2 + 4096).All(x => x == 0f), "a muted stream is not heard");

        // Muted, it still plays on and shows its spectrum; paused, it holds its place.
        Assert.True(source!.IsPlaying);
        var bands = new float[64];
        source.GetSpectrumData(bands);
        Assert.Contains(bands, b => b > 0.01f);
        source.Pause();
        var at = source.Time;
        streamed.Mix(Rate / 2);
        Assert.Equal(at, source.Time);
        source.UnPause();
        streamed.Mix(Rate / 2);
        Assert.Equal(at + 0.5f, source.Time, 3);
    }

    [Fact]
    public void ShortTracksAndOtherRatesAreDecodedWhole()
    {
        using var w = new AudioWorld();
        foreach (var path in new[] { _tracks.Short, _tracks.OtherRate })
        {
            var clip = LoadStreamed(w, path);
            Assert.False(clip.IsStreamed, path);
            // Here every sample is in memory, one for each frame and channel, unlike the empty
            // Samples of a streamed clip.
            Assert.Equal(clip.FrameCount * clip.Channels, clip.Samples.Length);
            Assert.True(clip.FrameCount > Rate, path);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TwoSourcesStreamOneClipEachAtItsOwnPlace()
    {
        using var whole = new AudioWorld();
        var decoded = AudioClip.Load(_tracks.Long, whole.World.Log);
        var a = whole.Source("a");
        var b = whole.Source("b");
        using var streamed = new AudioWorld();
        var clip = LoadStreamed(streamed, _tracks.Long);
        var c = streamed.Source("c");
        var d = streamed.Source("d");
        // Both worlds get the same pair of voices at half volume, one from the start and one from
        // 4 s. If the two sources shared one decoding position, the streamed mix would differ from
        // the decoded one.
        foreach (var (s, x) in new[] { (a, decoded), (b, decoded), (c, clip), (d, clip) })
        {
            s.Clip = x;
            s.Volume = 0.5f;
            s.Play();
        }
        b.Time = 4f;
        d.Time = 4f;
        AssertSame(whole.Mix(2 * Rate), streamed.Mix(2 * Rate), "two voices of one stream");
    }
}
