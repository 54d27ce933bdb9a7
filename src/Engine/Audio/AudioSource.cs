using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// Plays a clip, overlapping one-shots or a stream through the world's mixer. <see cref="IsPlaying"/> is
/// true while the main clip or stream plays or a one-shot is still sounding (so a pooled source is not
/// taken back in the middle of a one-shot); a paused source is not playing, a muted one is. Stopping,
/// disabling or destroying the component silences it, and a source on an inactive object plays nothing.
/// </summary>
public class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;
    private AudioSystem? _system;
    private MixerChannel? _channel;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            // A new clip ends the old one, as it would on a player whose tape is changed.
            if (_channel is not { } ch || _system is not { } s) return;
            lock (s.Mixer.Gate)
            {
                if (ch.Stream != null) return;
                ch.MainPlaying = false;
                ch.Clip = null;
                ch.Position = 0;
            }
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_channel is { } ch && _system is { } s) lock (s.Mixer.Gate) ch.Volume = _volume;
        }
    }

    /// <summary>The main clip starts again at its end; one-shots and streams never loop.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_channel is { } ch && _system is { } s) lock (s.Mixer.Gate) ch.Loop = value;
        }
    }

    /// <summary>A muted source keeps playing, and its spectrum keeps moving, but is not heard.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_channel is { } ch && _system is { } s) lock (s.Mixer.Gate) ch.Mute = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (_channel == null || _system == null) return false;
            lock (_system.Mixer.Gate) return Sounding(_channel);
        }
    }

    /// <summary>Seconds into the clip, or the stream's playback position; setting it moves the clip.</summary>
    public float Time
    {
        get
        {
            if (_channel == null || _system == null) return 0f;
            lock (_system.Mixer.Gate)
            {
                return _channel.Stream != null
                    ? (float)((double)_channel.Stream.FramesRead / AudioMixer.SampleRate)
                    : (float)((double)_channel.Position / AudioMixer.SampleRate);
            }
        }
        set
        {
            if (float.IsNaN(value)) return;
            SeekMixFrame((long)Math.Round((double)value * AudioMixer.SampleRate));
        }
    }

    /// <summary>The position in frames of the clip at its own sample rate.</summary>
    public int TimeSamples
    {
        get
        {
            if (_channel == null || _system == null) return 0;
            var rate = _clip?.SampleRate ?? AudioMixer.SampleRate;
            lock (_system.Mixer.Gate)
            {
                var frames = _channel.Stream?.FramesRead ?? _channel.Position;
                return (int)(frames * rate / AudioMixer.SampleRate);
            }
        }
        set
        {
            var rate = _clip?.SampleRate ?? AudioMixer.SampleRate;
            if (rate <= 0) return;
            SeekMixFrame((long)value * AudioMixer.SampleRate / rate);
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (and lifts a pause). One-shots already sounding go on.</summary>
    public void Play()
    {
        if (!CanPlay) return;
        var clip = _clip?.ForMixing();
        var system = EnsureSystem();
        var ch = _channel!;
        lock (system.Mixer.Gate)
        {
            BeginVoice(ch);
            ch.Stream = null;
            ch.Clip = clip;
            ch.Position = 0;
            ch.MainPlaying = clip is { IsEmpty: false };
            ch.Paused = false;
            EndVoice(system, ch);
        }
    }

    /// <summary>
    /// Fires <paramref name="clip"/> once, overlapping whatever the source plays; <see cref="Loop"/> does not
    /// apply, <see cref="Stop"/> ends it. On a paused source it starts when the source is resumed.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsEmpty || !CanPlay) return;
        var mixClip = clip.ForMixing();
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var system = EnsureSystem();
        var ch = _channel!;
        lock (system.Mixer.Gate)
        {
            BeginVoice(ch);
            ch.OneShots.Add(new OneShotVoice { Clip = mixClip, Position = 0, Scale = scale });
            EndVoice(system, ch);
        }
    }

    /// <summary>Plays produced sound (a video's track) until the stream has ended and drained.</summary>
    public void PlayStream(AudioStream stream)
    {
        if (stream == null)
        {
            Stop();
            return;
        }
        if (!CanPlay) return;
        if (stream.SampleRate != AudioMixer.SampleRate)
        {
            World.Log.Error($"Audio stream at {stream.SampleRate} Hz cannot play on {Name}: the mixer runs at {AudioMixer.SampleRate} Hz.");
            return;
        }
        var system = EnsureSystem();
        var ch = _channel!;
        lock (system.Mixer.Gate)
        {
            BeginVoice(ch);
            ch.Clip = null;
            ch.Position = 0;
            ch.Stream = stream;
            ch.MainPlaying = !stream.IsFinished;
            ch.Paused = false;
            EndVoice(system, ch);
        }
    }

    /// <summary>Holds every voice of the source where it is.</summary>
    public void Pause()
    {
        if (_channel is not { } ch || _system is not { } s) return;
        lock (s.Mixer.Gate)
        {
            if (ch.HasVoices) ch.Paused = true;
        }
    }

    /// <summary>Resumes from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (_channel is { } ch && _system is { } s) lock (s.Mixer.Gate) ch.Paused = false;
    }

    /// <summary>Ends the main voice and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        if (_channel is not { } ch || _system is not { } s) return;
        lock (s.Mixer.Gate)
        {
            ch.MainPlaying = false;
            ch.Position = 0;
            ch.Stream = null;
            ch.OneShots.Clear();
            ch.Paused = false;
        }
    }

    /// <summary>
    /// The spectrum of what this source plays (channel 0, after volume, before mute) as 64 bands from 0 Hz to
    /// 24 kHz, a full-scale sine reading 1.0; zeros when nothing sounds. Fills up to 64 values of <paramref name="bands64"/>.
    /// </summary>
    public void GetSpectrumData(Span<float> bands64)
    {
        if (_channel == null || _system == null || !IsAlive)
        {
            bands64.Clear();
            return;
        }
        var analyzer = _system.Spectrum;
        lock (_system.Mixer.Gate)
        {
            if (!Sounding(_channel))
            {
                bands64.Clear();
                return;
            }
            _channel.CopyRing(analyzer.Input);
        }
        analyzer.Analyze(bands64);
    }

    protected override void OnDisabled() => Stop();

    protected override void Destroyed() => Stop();

    protected internal override void Cloned()
    {
        // A copy plays on its own: nothing of the original's playback is shared.
        _system = null;
        _channel = null;
    }

    private bool CanPlay => IsAlive && Enabled && SceneObject.ActiveInHierarchy;

    private static bool Sounding(MixerChannel ch)
    {
        if (ch.Paused) return false;
        if (ch.OneShots.Count > 0) return true;
        return ch.MainPlaying && ch.Stream is not { IsFinished: true };
    }

    private void SeekMixFrame(long frame)
    {
        if (_channel is not { } ch || _system is not { } s) return;
        lock (s.Mixer.Gate)
        {
            if (ch.Stream == null && ch.Clip != null) ch.Position = Math.Clamp(frame, 0, ch.Clip.FrameCount);
        }
    }

    // A source that was silent starts its spectrum afresh rather than from what it played long ago.
    private static void BeginVoice(MixerChannel ch)
    {
        if (!ch.HasVoices) ch.ClearRing();
    }

    private static void EndVoice(AudioSystem system, MixerChannel ch)
    {
        if (ch.HasVoices) system.Mixer.Register(ch);
    }

    private AudioSystem EnsureSystem()
    {
        if (_system != null && _channel != null && ReferenceEquals(World.Services.Get<AudioSystem>(), _system)) return _system;
        _system = AudioSystem.Of(World);
        _channel = new MixerChannel { Volume = _volume, Loop = _loop, Mute = _mute };
        return _system;
    }
}
