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
    private readonly float[] _scratch = new float[BlockFrames * OutputChannels];
    private readonly float[] _streamBuffer = new float[BlockFrames * 8];
    private readonly float[] _discard = new float[BlockFrames * OutputChannels];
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
        output.Clear();
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var ch = _playing[i];
            if (!ch.Paused) MixChannel(ch, output, frames);
            if (ch.HasVoices) continue;
            ch.Registered = false;
            _playing[i] = _playing[^1];
            _playing.RemoveAt(_playing.Count - 1);
        }
        for (var i = 0; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private void MixChannel(MixerChannel ch, Span<float> output, int frames)
    {
        var s = _scratch.AsSpan(0, frames * OutputChannels);
        s.Clear();
        if (ch.MainPlaying)
        {
            if (ch.Stream != null)
            {
                AddStream(ch.Stream, ch.Volume, s, frames);
                if (ch.Stream.IsFinished) ch.MainPlaying = false;
            }
            else if (ch.Clip == null || AddClip(ch.Clip, ref ch.Position, ch.Loop, ch.Volume, s, frames))
            {
                ch.MainPlaying = false;
                ch.Position = 0;
            }
        }

        var shots = CollectionsMarshal.AsSpan(ch.OneShots);
        for (var j = shots.Length - 1; j >= 0; j--)
        {
            ref var v = ref shots[j];
            if (!AddClip(v.Clip, ref v.Position, false, ch.Volume * v.Scale, s, frames)) continue;
            shots[j] = shots[^1];
            ch.OneShots.RemoveAt(ch.OneShots.Count - 1);
            shots = CollectionsMarshal.AsSpan(ch.OneShots);
        }

        var ring = ch.Ring;
        var pos = ch.RingPos;
        for (var i = 0; i < frames; i++)
        {
            ring[pos] = s[i * OutputChannels];
            pos = (pos + 1) & (MixerChannel.RingSize - 1);
        }
        ch.RingPos = pos;

        if (ch.Mute) return;
        for (var i = 0; i < s.Length; i++) output[i] += s[i];
    }

    /// <summary>Adds a clip's frames from <paramref name="position"/>; true when a clip that does not loop has ended.</summary>
    private static bool AddClip(AudioClip clip, ref long position, bool loop, float gain, Span<float> s, int frames)
    {
        var total = clip.FrameCount;
        if (total == 0) return true;
        var data = clip.Samples;
        var channels = clip.Channels;
        var i = 0;
        while (i < frames)
        {
            if (position >= total)
            {
                if (!loop) return true;
                position = 0;
            }
            var take = (int)Math.Min(frames - i, total - position);
            var src = (int)position * channels;
            var dst = i * OutputChannels;
            if (channels == 1)
            {
                for (var t = 0; t < take; t++)
                {
                    var v = data[src + t] * gain;
                    s[dst + 2 * t] += v;
                    s[dst + 2 * t + 1] += v;
                }
            }
            else
            {
                for (var t = 0; t < take; t++)
                {
                    s[dst + 2 * t] += data[src + t * channels] * gain;
                    s[dst + 2 * t + 1] += data[src + t * channels + 1] * gain;
                }
            }
            i += take;
            position += take;
        }
        if (position < total) return false;
        if (!loop) return true;
        position = 0;
        return false;
    }

    private void AddStream(AudioStream stream, float gain, Span<float> s, int frames)
    {
        var channels = stream.Channels;
        var chunk = _streamBuffer.Length / channels;
        var i = 0;
        while (i < frames && chunk > 0)
        {
            var want = Math.Min(frames - i, chunk);
            var got = stream.Read(_streamBuffer.AsSpan(0, want * channels));
            for (var t = 0; t < got; t++)
            {
                var src = t * channels;
                var dst = (i + t) * OutputChannels;
                var left = _streamBuffer[src] * gain;
                s[dst] += left;
                s[dst + 1] += channels == 1 ? left : _streamBuffer[src + 1] * gain;
            }
            i += got;
            if (got < want) break; // the producer is behind: the rest of this block stays silent
        }
    }
}
