namespace MurmurManor.Engine.Audio;

/// <summary>
/// What one source plays, as the mixer sees it: the main voice (a clip or a stream), its one-shots, its
/// settings and the ring of its last 1024 post-volume, pre-mute samples of channel 0. Every field is read
/// and written under <see cref="AudioMixer.Gate"/>.
/// </summary>
internal sealed class MixerChannel
{
    public const int RingSize = SpectrumAnalyzer.WindowSize;
    private const int MaxPieces = 8;

    public float Volume = 1f;
    public bool Mute;
    public bool Loop;
    public AudioClip? Clip;
    /// <summary>The main voice's decoder while <see cref="Clip"/> is a streamed clip.</summary>
    public StreamedClipReader? Reader;
    public AudioStream? Stream;
    public long Position;
    public bool MainPlaying;
    public bool Paused;
    public readonly List<OneShotVoice> OneShots = new(4);
    public bool Registered;

    // A clip's samples are already in memory, so what it adds to the ring is noted as pieces and only
    // written out when the ring is read: the mixer then never stores a sample it does not have to.
    private readonly float[] _ring = new float[RingSize];
    private int _ringPos;
    private readonly RingPiece[] _pieces = new RingPiece[MaxPieces];
    private int _pieceCount;
    private int _pieceFrames;

    public bool HasVoices => MainPlaying || OneShots.Count > 0;
    public bool IsSounding => HasVoices && !Paused;

    public void ClearRing()
    {
        Array.Clear(_ring);
        _ringPos = 0;
        Array.Clear(_pieces, 0, _pieceCount);
        _pieceCount = 0;
        _pieceFrames = 0;
    }

    /// <summary>Copies the ring, oldest sample first, into <paramref name="destination"/> (RingSize long).</summary>
    public void CopyRing(Span<float> destination)
    {
        FlushRing();
        _ring.AsSpan(_ringPos).CopyTo(destination);
        _ring.AsSpan(0, _ringPos).CopyTo(destination[(RingSize - _ringPos)..]);
    }

    /// <summary>The ring's next <paramref name="count"/> samples are samples[start..] × gain; null samples are silence.</summary>
    public void NoteRing(float[]? samples, int start, int count, float gain)
    {
        if (count <= 0) return;
        if (_pieceCount > 0)
        {
            ref var last = ref _pieces[_pieceCount - 1];
            if (ReferenceEquals(last.Samples, samples) && last.Gain == gain && (samples == null || last.Start + last.Count == start))
            {
                // Silence longer than the ring is as good as a ring of it.
                var grown = samples == null ? Math.Min(last.Count + count, RingSize) : last.Count + count;
                _pieceFrames += grown - last.Count;
                last.Count = grown;
                DropCoveredPieces();
                return;
            }
        }
        if (_pieceCount == MaxPieces) FlushRing();
        _pieces[_pieceCount++] = new RingPiece(samples, start, count, gain);
        _pieceFrames += count;
        DropCoveredPieces();
    }

    /// <summary>Writes samples into the ring now (for sound that is not kept anywhere else).</summary>
    public void WriteRing(ReadOnlySpan<float> samples)
    {
        FlushRing();
        if (samples.Length > RingSize) samples = samples[^RingSize..];
        var first = Math.Min(samples.Length, RingSize - _ringPos);
        samples[..first].CopyTo(_ring.AsSpan(_ringPos));
        samples[first..].CopyTo(_ring);
        _ringPos = (_ringPos + samples.Length) & (RingSize - 1);
    }

    private void FlushRing()
    {
        for (var p = 0; p < _pieceCount; p++)
        {
            ref var piece = ref _pieces[p];
            var count = piece.Count;
            var start = piece.Start;
            // Only the last RingSize samples of a piece can still be in the ring.
            if (count > RingSize)
            {
                _ringPos = (_ringPos + count - RingSize) & (RingSize - 1);
                start += count - RingSize;
                count = RingSize;
            }
            var first = Math.Min(count, RingSize - _ringPos);
            if (piece.Samples == null)
            {
                _ring.AsSpan(_ringPos, first).Clear();
                _ring.AsSpan(0, count - first).Clear();
            }
            else
            {
                VectorMath.Multiply(piece.Samples.AsSpan(start, first), piece.Gain, _ring.AsSpan(_ringPos));
                VectorMath.Multiply(piece.Samples.AsSpan(start + first, count - first), piece.Gain, _ring);
            }
            _ringPos = (_ringPos + count) & (RingSize - 1);
            piece = default;
        }
        _pieceCount = 0;
        _pieceFrames = 0;
    }

    // A piece wholly overwritten by newer ones is never written; the ring position moves past it all the same.
    private void DropCoveredPieces()
    {
        var drop = 0;
        while (drop < _pieceCount - 1 && _pieceFrames - _pieces[drop].Count >= RingSize)
        {
            _ringPos = (_ringPos + _pieces[drop].Count) & (RingSize - 1);
            _pieceFrames -= _pieces[drop].Count;
            drop++;
        }
        if (drop == 0) return;
        Array.Copy(_pieces, drop, _pieces, 0, _pieceCount - drop);
        Array.Clear(_pieces, _pieceCount - drop, drop);
        _pieceCount -= drop;
    }

    private struct RingPiece(float[]? samples, int start, int count, float gain)
    {
        public readonly float[]? Samples = samples;
        public readonly int Start = start;
        public int Count = count;
        public readonly float Gain = gain;
    }
}
