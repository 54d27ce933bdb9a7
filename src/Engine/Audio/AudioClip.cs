using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Audio;

/// <summary>Decoded sound: float samples, interleaved by channel; clips that are loaded or synthesized are at 48 kHz.</summary>
public sealed class AudioClip
{
    private AudioClip? _atMixRate;
    private float[][]? _planes;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int FrameCount => Channels <= 0 ? 0 : Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate <= 0 ? 0f : (float)FrameCount / SampleRate;
    public bool IsEmpty => FrameCount == 0;

    /// <summary>A clip with no sound (length 0): what a failed load gives.</summary>
    public static AudioClip Empty(string name) => new(name, Array.Empty<float>(), 1, AudioMixer.SampleRate);

    /// <summary>Copies interleaved samples into a clip, resampled to the mixer's rate when needed.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate = AudioMixer.SampleRate)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var frames = interleaved.Length / channels;
        var src = interleaved[..(frames * channels)].ToArray();
        var data = sampleRate == AudioMixer.SampleRate ? src : Resampler.Resample(src, channels, sampleRate, AudioMixer.SampleRate);
        return new AudioClip(name, data, channels, AudioMixer.SampleRate);
    }

    /// <summary>
    /// Reads a WAV (PCM 8/16/24/32-bit or 32-bit float) or OGG Vorbis file, by its content, into a 48 kHz clip.
    /// A missing or undecodable file gives an empty clip and one error line.
    /// </summary>
    public static AudioClip Load(string path, Logger log)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Audio clip {path} could not be read: {e.Message}");
            return Empty(name);
        }

        try
        {
            DecodedAudio decoded;
            if (WavDecoder.IsWav(bytes)) decoded = WavDecoder.Decode(bytes);
            else if (OggDecoder.IsOgg(bytes)) decoded = OggDecoder.Decode(bytes);
            else throw new InvalidDataException("neither WAV nor OGG Vorbis");
            return FromSamples(name, decoded.Samples, decoded.Channels, decoded.SampleRate);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            log.Error($"Audio clip {path} could not be decoded: {e.Message}");
            return Empty(name);
        }
    }

    /// <summary>
    /// This clip ready for the mixer: at the mixer's rate (a resampled copy, made once, for clips built at
    /// another rate) with its planes made. Main thread.
    /// </summary>
    internal AudioClip ForMixing()
    {
        var clip = SampleRate == AudioMixer.SampleRate || Channels <= 0 || SampleRate <= 0
            ? this
            : _atMixRate ??= new AudioClip(Name, Resampler.Resample(Samples[..(FrameCount * Channels)], Channels, SampleRate, AudioMixer.SampleRate), Channels, AudioMixer.SampleRate);
        clip._planes ??= clip.BuildPlanes();
        return clip;
    }

    /// <summary>Left and right (or the one mono) channel as separate arrays, so the mixer works in straight runs.</summary>
    internal float[][] Planes => _planes ?? throw new InvalidOperationException("The clip was not prepared for mixing.");

    private float[][] BuildPlanes()
    {
        if (Channels <= 1) return new[] { Samples };
        var frames = FrameCount;
        var left = new float[frames];
        var right = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = Samples[i * Channels];
            right[i] = Samples[i * Channels + 1];
        }
        return new[] { left, right };
    }
}
