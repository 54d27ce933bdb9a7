namespace MurmurManor.Engine.Audio;

/// <summary>
/// Sound produced while it plays (a video's track): a producer thread writes interleaved float frames,
/// the mixer reads them. <see cref="FramesRead"/> is the stream's playback clock.
/// </summary>
public sealed class AudioStream
{
    private readonly object _lock = new();
    private readonly float[] _ring;
    private int _readPos;
    private int _count;
    private long _framesRead;
    private bool _end;
    // A writer waiting for room sleeps on this until a read frees what it asked for.
    private readonly ManualResetEventSlim _room = new(false);
    private int _wantFree;

    public AudioStream(int channels, int sampleRate, int capacityFrames)
    {
        Channels = Math.Max(1, channels);
        SampleRate = sampleRate;
        _ring = new float[Math.Max(1, capacityFrames) * Channels];
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public int CapacityFrames => _ring.Length / Channels;

    public int AvailableFrames
    {
        get { lock (_lock) return _count / Channels; }
    }

    public int FreeFrames
    {
        get { lock (_lock) return (_ring.Length - _count) / Channels; }
    }

    public long FramesRead
    {
        get { lock (_lock) return _framesRead; }
    }

    /// <summary>Set by the producer after its last write; the stream ends once drained.</summary>
    public bool EndOfStream
    {
        get { lock (_lock) return _end; }
        set { lock (_lock) _end = value; }
    }

    public bool IsFinished
    {
        get { lock (_lock) return _end && _count == 0; }
    }

    /// <summary>Writes as many whole frames as fit; returns the frames written.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        lock (_lock)
        {
            var frames = Math.Min(interleaved.Length / Channels, (_ring.Length - _count) / Channels);
            var n = frames * Channels;
            var writePos = (_readPos + _count) % _ring.Length;
            var first = Math.Min(n, _ring.Length - writePos);
            interleaved[..first].CopyTo(_ring.AsSpan(writePos));
            interleaved[first..n].CopyTo(_ring);
            _count += n;
            return frames;
        }
    }

    /// <summary>Reads up to <paramref name="destination"/>.Length / Channels frames; returns the frames read.</summary>
    public int Read(Span<float> destination)
    {
        lock (_lock)
        {
            var frames = Math.Min(destination.Length / Channels, _count / Channels);
            var n = frames * Channels;
            var first = Math.Min(n, _ring.Length - _readPos);
            _ring.AsSpan(_readPos, first).CopyTo(destination);
            _ring.AsSpan(0, n - first).CopyTo(destination[first..]);
            _readPos = (_readPos + n) % _ring.Length;
            _count -= n;
            _framesRead += frames;
            if (_wantFree > 0 && _ring.Length - _count >= _wantFree) WakeWriter();
            return frames;
        }
    }

    /// <summary>Drops everything buffered and restarts the clock at <paramref name="framePosition"/>.</summary>
    public void Clear(long framePosition = 0)
    {
        lock (_lock)
        {
            _readPos = 0;
            _count = 0;
            _framesRead = framePosition;
            _end = false;
            if (_wantFree > 0) WakeWriter();
        }
    }

    /// <summary>
    /// Blocks the producer until <paramref name="frames"/> frames (at most the capacity) are free, the stream is
    /// cleared, or <paramref name="timeout"/> passes; true when the room is there. One waiter at a time.
    /// </summary>
    public bool WaitForRoom(int frames, TimeSpan timeout, CancellationToken cancel = default)
    {
        lock (_lock)
        {
            var want = Math.Clamp(frames, 1, CapacityFrames) * Channels;
            if (_ring.Length - _count >= want) return true;
            _wantFree = want;
            _room.Reset();
        }
        _room.Wait(timeout, cancel);
        lock (_lock)
        {
            _wantFree = 0;
            return _ring.Length - _count >= Math.Clamp(frames, 1, CapacityFrames) * Channels;
        }
    }

    /// <summary>A producer sleeps in <see cref="WaitForRoom"/>.</summary>
    internal bool WriterWaiting
    {
        get { lock (_lock) return _wantFree > 0; }
    }

    private void WakeWriter()
    {
        _wantFree = 0;
        _room.Set();
    }
}
