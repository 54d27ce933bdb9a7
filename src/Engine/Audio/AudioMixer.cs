using System.Runtime.InteropServices;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// The software mixer: 48 kHz stereo float. Sums every playing voice of every source with its volume,
/// skips muted sources' output while still advancing them, and clamps to [-1, 1]. The main thread changes
/// channels and the audio thread mixes, each holding <see cref="Gate"/> only for its short piece of work.
/// Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int OutputChannels = 2;
    /// <summary>Frames mixed per inner step; larger requests are mixed in steps of this size.</summary>
    public const int BlockFrames = 1024;

    internal readonly object Gate = new();
    private readonly List<MixerChannel> _playing = new(64);
    // Work is planar (left and right apart) so every inner loop is a straight vector run.
    private readonly float[] _left = new float[BlockFrames];
    private readonly float[] _right = new float[BlockFrames];
    private readonly float[] _mixLeft = new float[BlockFrames];
    private readonly float[] _mixRight = new float[BlockFrames];
    private readonly float[] _streamBuffer = new float[BlockFrames * 8];
    private readonly float[] _discard = new float[BlockFrames * OutputChannels];
    // Single-clip sources are mixed four at a time: each clip is read once and the mix is written once.
    private const int GroupSize = 4;
    private readonly MixerChannel?[] _group = new MixerChannel?[GroupSize];
    private readonly float[][] _runLeft = new float[GroupSize][];
    private readonly float[][] _runRight = new float[GroupSize][];
    private readonly int[] _runFrom = new int[GroupSize];
    private readonly float[] _runGain = new float[GroupSize];
    private readonly float[] _silence = new float[BlockFrames];
    private long _framesMixed;

    /// <summary>Frames produced since the mixer was made (by a device or by the null output's clock).</summary>
    public long FramesMixed
    {
        get { lock (Gate) return _framesMixed; }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next frames of the mix.</summary>
    public void Mix(Span<float> output)
    {
        var frames = output.Length / OutputChannels;
        lock (Gate)
        {
            for (var done = 0; done < frames; done += BlockFrames)
            {
                var n = Math.Min(BlockFrames, frames - done);
                MixBlock(output.Slice(done * OutputChannels, n * OutputChannels), n);
            }
            _framesMixed += frames;
        }
        output[(frames * OutputChannels)..].Clear();
    }

    /// <summary>Mixes <paramref name="frames"/> frames and throws them away: playback moves on by the clock.</summary>
    public void Advance(long frames)
    {
        while (frames > 0)
        {
            var n = (int)Math.Min(BlockFrames, frames);
            Mix(_discard.AsSpan(0, n * OutputChannels));
            frames -= n;
        }
    }

    /// <summary>Puts a channel in the mix list (under <see cref="Gate"/>); it leaves by itself once silent.</summary>
    internal void Register(MixerChannel channel)
    {
        if (channel.Registered) return;
        channel.Registered = true;
        _playing.Add(channel);
    }

    private void MixBlock(Span<float> output, int frames)
    {
        var mixL = _mixLeft.AsSpan(0, frames);
        var mixR = _mixRight.AsSpan(0, frames);
        mixL.Clear();
        mixR.Clear();
        var grouped = 0;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var ch = _playing[i];
            if (ch.Paused) continue;
            if (!ch.Mute && IsSingleClip(ch))
            {
                _group[grouped++] = ch;
                if (grouped < GroupSize) continue;
                MixGroup(grouped, mixL, mixR, frames);
                grouped = 0;
            }
            else
            {
                MixChannel(ch, mixL, mixR, frames);
            }
        }
        if (grouped > 0) MixGroup(grouped, mixL, mixR, frames);
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var ch = _playing[i];
            if (ch.HasVoices) continue;
            ch.Registered = false;
            _playing[i] = _playing[^1];
            _playing.RemoveAt(_playing.Count - 1);
        }
        VectorMath.ClampInterleave(mixL, mixR, output);
    }

    private Span<float> Run(float[][] planes, int seat, int length) => planes[seat].AsSpan(_runFrom[seat], length);

    private static bool IsSingleClip(MixerChannel ch) => ch.OneShots.Count == 0 && ch.MainPlaying && ch.Stream == null && ch.Clip is { IsReady: true, IsStreamed: false };

    /// <summary>
    /// Mixes up to four heard single-clip sources in one pass over the mix, each clip read once, in runs that
    /// stop where a clip loops; what each adds to its ring is only noted.
    /// </summary>
    private void MixGroup(int count, Span<float> mixL, Span<float> mixR, int frames)
    {
        var ended = 0; // one bit per member whose clip has ended in this block
        var done = 0;
        while (done < frames)
        {
            var run = frames - done;
            var active = 0;
            for (var k = 0; k < count; k++)
            {
                if ((ended & (1 << k)) != 0) continue;
                var ch = _group[k]!;
                var total = ch.Clip!.FrameCount;
                if (ch.Position >= total)
                {
                    if (!ch.Loop || total == 0)
                    {
                        ended |= 1 << k;
                        ch.NoteRing(null, 0, frames - done, 0f);
                        continue;
                    }
                    ch.Position = 0;
                }
                active++;
                run = (int)Math.Min(run, total - ch.Position);
            }
            if (active == 0) break;

            for (var k = 0; k < GroupSize; k++)
            {
                if (k < count && (ended & (1 << k)) == 0)
                {
                    var ch = _group[k]!;
                    var planes = ch.Clip!.Planes;
                    _runLeft[k] = planes[0];
                    _runRight[k] = planes[^1];
                    _runFrom[k] = (int)ch.Position;
                    _runGain[k] = ch.Volume;
                }
                else
                {
                    // An empty seat adds silence.
                    _runLeft[k] = _silence;
                    _runRight[k] = _silence;
                    _runFrom[k] = 0;
                    _runGain[k] = 0f;
                }
            }
            VectorMath.MixFour(
                new Four<float>(Run(_runLeft, 0, run), Run(_runLeft, 1, run), Run(_runLeft, 2, run), Run(_runLeft, 3, run)),
                new Four<float>(Run(_runRight, 0, run), Run(_runRight, 1, run), Run(_runRight, 2, run), Run(_runRight, 3, run)),
                _runGain[0], _runGain[1], _runGain[2], _runGain[3],
                mixL.Slice(done, run), mixR.Slice(done, run));

            for (var k = 0; k < count; k++)
            {
                if ((ended & (1 << k)) != 0) continue;
                var ch = _group[k]!;
                ch.NoteRing(_runLeft[k], _runFrom[k], run, _runGain[k]);
                ch.Position += run;
            }
            done += run;
        }

        for (var k = 0; k < count; k++)
        {
            var ch = _group[k]!;
            _group[k] = null;
            if ((ended & (1 << k)) == 0 && ch.Position < ch.Clip!.FrameCount) continue;
            // A clip that does not loop ends here; a looping one starts its next round.
            if (!ch.Loop || (ended & (1 << k)) != 0) ch.MainPlaying = false;
            ch.Position = 0;
        }
    }

    private void MixChannel(MixerChannel ch, Span<float> mixL, Span<float> mixR, int frames)
    {
        if (IsSingleClip(ch))
        {
            // One clip on a muted source: it moves on and only its ring is noted.
            if (AdvanceMutedClip(ch, ch.Clip!, frames))
            {
                ch.MainPlaying = false;
                ch.Position = 0;
            }
            return;
        }

        var left = _left.AsSpan(0, frames);
        var right = _right.AsSpan(0, frames);
        left.Clear();
        right.Clear();
        if (ch.MainPlaying)
        {
            if (ch.Stream != null)
            {
                AddStream(ch.Stream, ch.Volume, left, right);
                if (ch.Stream.IsFinished) ch.MainPlaying = false;
            }
            else if (ch.Clip is { IsReady: false })
            {
                // Still being decoded: the source waits at its start, silent.
            }
            else if (ch.Clip == null || AddClip(ch.Clip, ref ch.Reader, ref ch.Position, ch.Loop, ch.Volume, left, right))
            {
                ch.MainPlaying = false;
                ch.Position = 0;
            }
        }

        var shots = CollectionsMarshal.AsSpan(ch.OneShots);
        for (var j = shots.Length - 1; j >= 0; j--)
        {
            ref var v = ref shots[j];
            if (!v.Clip.IsReady || !AddClip(v.Clip, ref v.Reader, ref v.Position, false, ch.Volume * v.Scale, left, right)) continue;
            shots[j] = shots[^1];
            ch.OneShots.RemoveAt(ch.OneShots.Count - 1);
            shots = CollectionsMarshal.AsSpan(ch.OneShots);
        }

        // The spectrum ring keeps channel 0 after volume, whether or not the source is heard.
        ch.WriteRing(left);

        if (ch.Mute) return;
        VectorMath.Add(left, mixL);
        VectorMath.Add(right, mixR);
    }

    /// <summary>Moves a muted source's one clip on and records its ring; true when a clip that does not loop has ended.</summary>
    private static bool AdvanceMutedClip(MixerChannel ch, AudioClip clip, int frames)
    {
        var total = clip.FrameCount;
        var plane = clip.Planes[0];
        var i = 0;
        var ended = total == 0;
        while (i < frames && !ended)
        {
            if (ch.Position >= total)
            {
                if (!ch.Loop)
                {
                    ended = true;
                    break;
                }
                ch.Position = 0;
            }
            var take = (int)Math.Min(frames - i, total - ch.Position);
            ch.NoteRing(plane, (int)ch.Position, take, ch.Volume);
            i += take;
            ch.Position += take;
        }
        if (i < frames) ch.NoteRing(null, 0, frames - i, 0f);
        if (ch.Position < total) return ended;
        if (!ch.Loop) return true;
        ch.Position = 0;
        return ended;
    }

    /// <summary>Adds a clip's frames from <paramref name="position"/>; true when a clip that does not loop has ended.</summary>
    private static bool AddClip(AudioClip clip, ref StreamedClipReader? reader, ref long position, bool loop, float gain, Span<float> left, Span<float> right)
    {
        if (clip.IsStreamed) return AddStreamed(clip, ref reader, ref position, loop, gain, left, right);
        var total = clip.FrameCount;
        if (total == 0) return true;
        var planes = clip.Planes;
        var frames = left.Length;
        var i = 0;
        while (i < frames)
        {
            if (position >= total)
            {
                if (!loop) return true;
                position = 0;
            }
            var take = (int)Math.Min(frames - i, total - position);
            var src = (int)position;
            VectorMath.MultiplyAdd(planes[0].AsSpan(src, take), gain, left.Slice(i, take));
            VectorMath.MultiplyAdd(planes[^1].AsSpan(src, take), gain, right.Slice(i, take));
            i += take;
            position += take;
        }
        if (position < total) return false;
        if (!loop) return true;
        position = 0;
        return false;
    }

    /// <summary>As <see cref="AddClip"/>, decoding a streamed clip as it goes; a loop starts again from its first frame.</summary>
    private static bool AddStreamed(AudioClip clip, ref StreamedClipReader? reader, ref long position, bool loop, float gain, Span<float> left, Span<float> right)
    {
        var total = clip.FrameCount;
        if (total == 0) return true;
        // Only a voice that started before its clip had loaded gets here without one: it takes the clip's spare.
        if (reader == null || !ReferenceEquals(reader.Clip, clip)) reader = clip.NewReader();
        var frames = left.Length;
        var i = 0;
        while (i < frames)
        {
            if (position >= total)
            {
                if (!loop) return true;
                position = 0;
            }
            var want = (int)Math.Min(frames - i, total - position);
            var got = reader.AddFrom(position, gain, left.Slice(i, want), right.Slice(i, want));
            i += got;
            position += got;
            if (got < want)
            {
                // Nothing decodes even from the start: the voice ends rather than spin.
                if (position == 0) return true;
                // The stream ended before its stated length: its end is here.
                position = total;
            }
        }
        if (position < total) return false;
        if (!loop) return true;
        position = 0;
        return false;
    }

    private void AddStream(AudioStream stream, float gain, Span<float> left, Span<float> right)
    {
        var channels = stream.Channels;
        var chunk = _streamBuffer.Length / channels;
        var frames = left.Length;
        var i = 0;
        while (i < frames && chunk > 0)
        {
            var want = Math.Min(frames - i, chunk);
            var got = stream.Read(_streamBuffer.AsSpan(0, want * channels));
            VectorMath.DeinterleaveAdd(_streamBuffer.AsSpan(0, got * channels), channels, gain, left.Slice(i, got), right.Slice(i, got));
            i += got;
            if (got < want) break; // the producer is behind: the rest of this block stays silent
        }
    }
}
