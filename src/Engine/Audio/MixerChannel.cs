namespace MurmurManor.Engine.Audio;

/// <summary>
/// What one source plays, as the mixer sees it: the main voice (a clip or a stream), its one-shots, its
/// settings and the ring of its last 1024 post-volume, pre-mute samples of channel 0. Every field is read
/// and written under <see cref="AudioMixer.Gate"/>.
/// </summary>
internal sealed class MixerChannel
{
    public const int RingSize = SpectrumAnalyzer.WindowSize;

    public float Volume = 1f;
    public bool Mute;
    public bool Loop;
    public AudioClip? Clip;
    public AudioStream? Stream;
    public long Position;
    public bool MainPlaying;
    public bool Paused;
    public readonly List<OneShotVoice> OneShots = new(4);
    public readonly float[] Ring = new float[RingSize];
    public int RingPos;
    public bool Registered;

    public bool HasVoices => MainPlaying || OneShots.Count > 0;
    public bool IsSounding => HasVoices && !Paused;

    public void ClearRing()
    {
        Array.Clear(Ring);
        RingPos = 0;
    }
}
