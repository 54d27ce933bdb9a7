using MurmurManor.Engine.Audio;

/// <summary>Effect sources: one is free again once it stops playing.</summary>
public class AudioSourcePool : PoolPolling<AudioSource>
{
    public AudioSourcePool(AudioSource? template) : base(template) { }

    public override bool IsActive(AudioSource item) => item.IsPlaying;

    public AudioSource GetSource() => Get();
}
