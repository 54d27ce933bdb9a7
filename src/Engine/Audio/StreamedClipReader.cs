using NVorbis;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// One voice's decoder of a streamed clip: it decodes the clip's Ogg bytes into a small planar ring that a
/// worker keeps topped up, so the mixer usually only copies. When the ring runs dry (a seek, the start of a
/// loop, a worker that fell behind) the mixer decodes the next piece itself, so what it hears never depends
/// on the worker's timing: every position yields the same samples.
/// </summary>
internal sealed class StreamedClipReader : IThreadPoolWorkItem
{
    private const int RingFrames = 16384;
    private const int ChunkFrames = 2048;

    private readonly object _lock = new();
    private readonly VorbisReader _reader;
    private readonly int _channels;
    private readonly float[] _decoded;
    private readonly float[][] _ring;
    private int _read;
    private int _count;
    private long _position; // clip frame of the ring's first frame
    private bool _atEnd;
    private bool _refillQueued;

    public StreamedClipReader(AudioClip clip, byte[] encoded)
    {
        Clip = clip;
        _reader = new VorbisReader(new MemoryStream(encoded, writable: false), closeOnDispose: true);
        _channels = Math.Max(1, _reader.Channels);
        _decoded = new float[ChunkFrames * _channels];
        _ring = _channels == 1 ? [new float[RingFrames]] : [new float[RingFrames], new float[RingFrames]];
    }

    public AudioClip Clip { get; }

    /// <summary>Fills the ring from the start, so the first frames the mixer asks for are already decoded.</summary>
    public void Prime()
    {
        lock (_lock)
        {
            while (!_atEnd && RingFrames - _count >= ChunkFrames && DecodeChunk()) { }
        }
    }

    /// <summary>
    /// Adds up to <paramref name="left"/>.Length frames from clip frame <paramref name="position"/>, times
    /// <paramref name="gain"/>; returns how many there were (fewer at the clip's end). Mixer thread.
    /// </summary>
    public int AddFrom(long position, float gain, Span<float> left, Span<float> right)
    {
        var frames = left.Length;
        var done = 0;
        lock (_lock)
        {
            if (position != _position) SeekTo(position);
            while (done < frames)
            {
                if (_count == 0 && !DecodeChunk()) break;
                var take = Math.Min(Math.Min(frames - done, _count), RingFrames - _read);
                VectorMath.MultiplyAdd(_ring[0].AsSpan(_read, take), gain, left.Slice(done, take));
                VectorMath.MultiplyAdd(_ring[^1].AsSpan(_read, take), gain, right.Slice(done, take));
                _read = (_read + take) & (RingFrames - 1);
                _count -= take;
                _position += take;
                done += take;
            }
            if (!_refillQueued && !_atEnd && _count <= RingFrames / 2)
            {
                _refillQueued = true;
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }
        return done;
    }

    // Worker: one chunk per hold of the lock, so the mixer never waits for more than one.
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            lock (_lock)
            {
                if (_atEnd || RingFrames - _count < ChunkFrames || !DecodeChunk())
                {
                    _refillQueued = false;
                    return;
                }
            }
        }
    }

    private void SeekTo(long position)
    {
        _read = 0;
        _count = 0;
        _atEnd = false;
        _position = position;
        try { _reader.SeekTo(position); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException or InvalidDataException or IOException)
        {
            // Past the end, or a stream that cannot seek there: nothing more to play from here.
            _atEnd = true;
        }
    }

    /// <summary>Decodes the next chunk behind what the ring holds; false at the end of the clip. Under the lock.</summary>
    private bool DecodeChunk()
    {
        var samples = _reader.ReadSamples(_decoded, 0, _decoded.Length);
        var frames = samples / _channels;
        if (frames <= 0)
        {
            _atEnd = true;
            return false;
        }
        var write = (_read + _count) & (RingFrames - 1);
        for (var i = 0; i < frames; i++)
        {
            var at = (write + i) & (RingFrames - 1);
            _ring[0][at] = _decoded[i * _channels];
            if (_channels > 1) _ring[1][at] = _decoded[i * _channels + 1];
        }
        _count += frames;
        return true;
    }
}
