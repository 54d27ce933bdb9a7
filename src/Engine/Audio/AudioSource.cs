using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Audio;

/// <summary>Plays a clip or a stream through the software mixer.</summary>
public class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = Clip != null;

    /// <summary>Plays a stream (a video's sound) until it ends.</summary>
    public void PlayStream(AudioStream stream) => IsPlaying = stream != null;

    public void Stop() => IsPlaying = false;
}
