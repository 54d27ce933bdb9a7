using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// Decoded sound: float samples, interleaved by channel; clips that are loaded or synthesized are at 48 kHz.
/// A clip loaded in the background (<see cref="LoadInBackground"/>) exists at once and is <see cref="IsReady"/>
/// once decoded: until then it has no frames, and a source playing it waits at its start in silence.
/// A long Ogg track at the mixer's rate (music) is not decoded whole: the clip keeps the file's bytes and each
/// voice that plays it decodes as it goes (<see cref="IsStreamed"/>).
/// </summary>
public sealed class AudioClip
{
    private AudioClip? _atMixRate;
    private float[][]? _planes;
    /// <summary>Ogg tracks at least this long are streamed rather than held as samples.</summary>
    public const float StreamFromSeconds = 10f;

    private float[] _samples;
    private volatile bool _ready;
    private byte[]? _encoded;
    private long _streamFrames;
    private StreamedClipReader? _spareReader;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        _ready = true;
        Loaded = Task.CompletedTask;
    }

    private AudioClip(string name)
    {
        Name = name;
        _samples = Array.Empty<float>();
        Channels = 1;
        SampleRate = AudioMixer.SampleRate;
        Loaded = Task.CompletedTask;
    }

    public string Name { get; }
    public float[] Samples => _samples;
    public int Channels { get; private set; }
    public int SampleRate { get; }
    public int FrameCount => _encoded != null ? (int)_streamFrames : Channels <= 0 ? 0 : _samples.Length / Channels;
    /// <summary>Decoded while it plays, from the file's bytes; <see cref="Samples"/> is empty.</summary>
    public bool IsStreamed => _encoded != null;
    /// <summary>Length in seconds (0 while it is still being decoded).</summary>
    public float Length => SampleRate <= 0 ? 0f : (float)FrameCount / SampleRate;
    /// <summary>True once decoded with no sound (a failed load); a clip still being decoded is not empty.</summary>
    public bool IsEmpty => _ready && FrameCount == 0;
    /// <summary>False while a background load is still decoding; its samples and length are there once true.</summary>
    public bool IsReady => _ready;
    /// <summary>Ends when the clip is ready (at once for a clip that was made ready).</summary>
    public Task Loaded { get; private set; }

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
        var (samples, channels) = Decode(path, log);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, channels, AudioMixer.SampleRate);
    }

    /// <summary>
    /// A clip that decodes on a worker thread, so the frame that asks for it is not held up; its mixing planes
    /// are made there too. <paramref name="work"/> tracks the decode, which a headless host awaits before its
    /// next frame so runs stay the same whatever the machine's speed.
    /// </summary>
    public static AudioClip LoadInBackground(string path, Logger log, BackgroundWork? work)
    {
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(path));
        clip.Loaded = Task.Run(() =>
        {
            try
            {
                if (TryOpenStream(path, out var encoded, out var channels, out var frames))
                {
                    clip.PublishStream(encoded, channels, frames);
                    return;
                }
                var (samples, decodedChannels) = Decode(path, log);
                clip.Publish(samples, decodedChannels);
            }
            catch (Exception e)
            {
                // A clip that never became ready would hold its sources at their start for good.
                log.Error($"Audio clip {path} could not be decoded: {e.Message}");
                clip.Publish(Array.Empty<float>(), 1);
            }
        });
        work?.Track(clip.Loaded);
        return clip;
    }

    /// <summary>
    /// True for an Ogg file at the mixer's rate that is long enough to stream, with its bytes and shape. Any
    /// doubt (unreadable, another rate, no length) leaves it to the whole decode, which reports the problem.
    /// </summary>
    private static bool TryOpenStream(string path, out byte[] encoded, out int channels, out long frames)
    {
        encoded = Array.Empty<byte>();
        channels = 0;
        frames = 0;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!OggDecoder.IsOgg(bytes)) return false;
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.SampleRate != AudioMixer.SampleRate || reader.Channels <= 0) return false;
            if (reader.TotalSamples < StreamFromSeconds * AudioMixer.SampleRate || reader.TotalSamples > int.MaxValue) return false;
            (encoded, channels, frames) = (bytes, reader.Channels, reader.TotalSamples);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException)
        {
            return false;
        }
    }

    private void PublishStream(byte[] encoded, int channels, long frames)
    {
        _encoded = encoded;
        _streamFrames = frames;
        Channels = channels;
        // The first voice finds its decoder made and its first frames decoded here, off the frame thread.
        var reader = new StreamedClipReader(this, encoded);
        reader.Prime();
        _spareReader = reader;
        _ready = true;
    }

    /// <summary>A decoder for one voice of a streamed clip (the one made when it loaded, then new ones).</summary>
    internal StreamedClipReader NewReader() => Interlocked.Exchange(ref _spareReader, null) ?? new StreamedClipReader(this, _encoded!);

    private void Publish(float[] samples, int channels)
    {
        _samples = samples;
        Channels = channels;
        _planes = BuildPlanes();
        // The mixer thread reads the fields above only after it sees this.
        _ready = true;
    }

    /// <summary>The file's samples at the mixer's rate and its channel count; no samples (and one error line) when it does not load.</summary>
    private static (float[] Samples, int Channels) Decode(string path, Logger log)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Audio clip {path} could not be read: {e.Message}");
            return (Array.Empty<float>(), 1);
        }

        try
        {
            DecodedAudio decoded;
            if (WavDecoder.IsWav(bytes)) decoded = WavDecoder.Decode(bytes);
            else if (OggDecoder.IsOgg(bytes)) decoded = OggDecoder.Decode(bytes);
            else throw new InvalidDataException("neither WAV nor OGG Vorbis");
            if (decoded.Channels <= 0 || decoded.SampleRate <= 0) throw new InvalidDataException("no channels or no sample rate");
            var frames = decoded.Samples.Length / decoded.Channels;
            // At the mixer's rate the decoder's array is the clip's: no copy of a long track.
            var whole = decoded.Samples.Length == frames * decoded.Channels ? decoded.Samples : decoded.Samples[..(frames * decoded.Channels)];
            var data = decoded.SampleRate == AudioMixer.SampleRate ? whole : Resampler.Resample(whole, decoded.Channels, decoded.SampleRate, AudioMixer.SampleRate);
            return (data, decoded.Channels);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            log.Error($"Audio clip {path} could not be decoded: {e.Message}");
            return (Array.Empty<float>(), 1);
        }
    }

    /// <summary>
    /// This clip ready for the mixer: at the mixer's rate (a resampled copy, made once, for clips built at
    /// another rate) with its planes made. Main thread.
    /// </summary>
    internal AudioClip ForMixing()
    {
        // A background load publishes its planes itself, at the mixer's rate; a streamed clip has none.
        if (!_ready || IsStreamed) return this;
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
