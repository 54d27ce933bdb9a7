/*
 * Checks that AudioClip turns WAV and Ogg Vorbis input into 48 kHz samples, and that bad files are
 * reported instead of thrown. Most tests write a file into an AudioWorld, load it with the world's
 * log and then inspect the clip and the captured errors. Signals makes the tones and measures
 * their level, WavWriter encodes them, and the external oggenc supplies the Vorbis file.
 */
using System.Diagnostics;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Tests.Audio;

public sealed class ClipLoadingTests
{
    // A ramp shows sign, scale and channel order at once: left goes up, right goes down.
    private static float[] StereoRamp(int frames)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // Over 480 frames the left channel runs from -1 to about 0.996 and the right from 0.9
            // to about -0.896, so neither reaches +1, which integer formats cannot hold exactly.
            s[2 * i] = -1f + 2f * i / frames;
            s[2 * i + 1] = 0.9f - 1.8f * i / frames;
        }
        return s;
    }

    /// <summary>
    /// The tolerance follows the sample format: two steps of 1/128 at 8 bits, two of 1/32768 at 16
    /// bits, float precision for 24 and 32 bit integers, and exact equality for float files.
    /// </summary>
    [Theory]
    [InlineData(8, false, false, 1f / 64)]
    [InlineData(16, false, false, 1f / 16384)]
    [InlineData(24, false, false, 1e-6f)]
    [InlineData(32, false, false, 1e-6f)]
    [InlineData(32, true, false, 0f)]
    [InlineData(16, false, true, 1f / 16384)]
    [InlineData(32, true, true, 0f)]
    public void WavAtTheMixRateKeepsItsValuesAndChannels(int bits, bool isFloat, bool extensible, float tolerance)
    {
        using var w = new AudioWorld();
        var ramp = StereoRamp(480);
        var path = w.WriteFile("ramp.wav", WavWriter.Write(ramp, 2, 48000, bits, isFloat, extensible));

        var clip = AudioClip.Load(path, w.World.Log);

        Assert.Empty(w.Errors);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(480, clip.FrameCount);
        // 480 frames / 48000 = 0.01 s; the file already has the mix rate, so values can be
        // compared one by one.
        Assert.Equal(0.01f, clip.Length, 6);
        for (var i = 0; i < ramp.Length; i++)
            Assert.True(Math.Abs(ramp[i] - clip.Samples[i]) <= tolerance, $"sample {i}: {clip.Samples[i]} for {ramp[i]}");
    }

    /// <summary>
    /// The expected count is frames * 48000 / rate, rounded: 11025 * 48000 / 22050 = 24000, and 3
    /// frames at 8000 Hz become 18.
    /// </summary>
    [Theory]
    [InlineData(44100, 44100, 48000)]
    [InlineData(22050, 11025, 24000)]
    [InlineData(96000, 96001, 48001)] // 48000.5 rounds up
    [InlineData(8000, 3, 18)]
    public void OtherRatesAreResampledToTheExactRoundedLength(int rate, int frames, int expectedFrames)
    {
        using var w = new AudioWorld();
        var tone = Signals.Sine(441, frames, 0.5f, 1, rate);
        var path = w.WriteFile("tone.wav", WavWriter.Write(tone, 1, rate, 16));

        var clip = AudioClip.Load(path, w.World.Log);

        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(expectedFrames, clip.FrameCount);
        Assert.Equal(expectedFrames / 48000f, clip.Length, 6);
    }

    // Away from the ends of the clip: the tone keeps its level; what would fold back is gone.
    [Theory]
    [InlineData(44100, 1000.0, 1000.0, 0.5)]
    [InlineData(22050, 3000.0, 3000.0, 0.5)]
    [InlineData(96000, 5000.0, 5000.0, 0.5)]
    [InlineData(96000, 30000.0, 18000.0, 0.0)] // above the new Nyquist frequency: filtered, not aliased to 18 kHz
    [InlineData(44100, 1000.0, 4900.0, 0.0)] // the source rate's image of the tone, folded into the band
    public void ResamplingKeepsATonesLevelWithoutAliases(int rate, double hz, double listenHz, double amplitude)
    {
        // Passing the rate as the frame count makes one second of tone, which becomes 48000
        // samples whatever the source rate.
        var clip = AudioClip.FromSamples("t", Signals.Sine(hz, rate, 0.5f, 1, rate), 1, rate);

        // 4800 samples from 0.25 s on are 0.1 s, in which each frequency listened for completes
        // whole cycles, such as 490 at 4900 Hz. That Hz value is the image at 44100 - 1000 =
        // 43100, folded to 48000 - 43100.
        var middle = clip.Samples.AsSpan(12000, 4800);
        Assert.Equal(amplitude, Signals.AmplitudeAt(middle, listenHz, 48000), 2);
    }

    [Fact]
    public void OggVorbisDecodesToItsLengthAndTone()
    {
        using var w = new AudioWorld();
        var wav = w.WriteFile("tone.wav", WavWriter.Write(Signals.Sine(1000, 44100, 0.5f, 2, 44100), 2, 44100, 16, junkChunk: false));
        var ogg = Path.Combine(w.Dir, "tone.ogg");
        RunOggenc(wav, ogg);

        var clip = AudioClip.Load(ogg, w.World.Log);

        Assert.Empty(w.Errors);
        Assert.Equal(2, clip.Channels);
        // 44100 frames at 44100 Hz are one second, so resampling must give 48000 frames with no
        // encoder padding left over.
        Assert.Equal(48000, clip.FrameCount);
        Assert.Equal(1f, clip.Length, 6);
        var left = Signals.Channel(clip.Samples, 2, 0).AsSpan(12000, 4800);
        // One decimal is enough here because Vorbis is lossy and does not keep the level exactly.
        Assert.Equal(0.5, Signals.AmplitudeAt(left, 1000, 48000), 1);
    }

    private static void RunOggenc(string wav, string ogg)
    {
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", "4", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A missing program raises Win32Exception on start; the test then fails with the
            // package to install instead of a bare exception. The return lets the compiler see
            // that p is assigned below.
            Assert.Fail("oggenc is not installed: apt-get install -y vorbis-tools");
            return;
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "oggenc failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Each entry breaks at a different point: no bytes, no known signature, a WAV cut off before
    /// its format, an unsupported format tag, zero channels, and an Ogg signature followed by
    /// zeros.
    /// </summary>
    public static TheoryData<string, byte[]> Undecodable => new()
    {
        { "empty.wav", Array.Empty<byte>() },
        { "text.ogg", "not a sound at all"u8.ToArray() },
        { "cut.wav", WavWriter.Write(new float[100], 1, 48000, 16)[..20] },
        { "adpcm.wav", Patch(WavWriter.Write(new float[100], 1, 48000, 16), 34, 2) }, // format tag 2
        { "nochannels.wav", Patch(WavWriter.Write(new float[100], 1, 48000, 16), 36, 0) },
        { "broken.ogg", "OggS"u8.ToArray().Concat(new byte[200]).ToArray() },
    };

    private static byte[] Patch(byte[] bytes, int offset, byte value)
    {
        // Overwrites a 16-bit little-endian field in the given array, low byte first, and returns
        // that same array.
        bytes[offset] = value;
        bytes[offset + 1] = 0;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AnUndecodableFileGivesAnEmptyClipAndOneErrorNamingIt(string name, byte[] bytes)
    {
        using var w = new AudioWorld();
        var path = w.WriteFile(name, bytes);

        var clip = AudioClip.Load(path, w.World.Log);

        Assert.Equal(0f, clip.Length);
        Assert.True(clip.IsEmpty);
        // Exactly one error is allowed, so a loader that logs the same failure at two levels of
        // its work would fail here.
        var error = Assert.Single(w.Errors);
        Assert.Contains(name, error);
    }

    [Fact]
    public void AMissingFileGivesAnEmptyClipAndOneErrorNamingIt()
    {
        using var w = new AudioWorld();
        // The folder is missing as well as the file, so loading must cope with both.
        var path = Path.Combine(w.Dir, "nowhere", "gone.wav");

        var clip = AudioClip.Load(path, w.World.Log);

        Assert.Equal(0f, clip.Length);
        Assert.Contains("gone.wav", Assert.Single(w.Errors));
    }
}
