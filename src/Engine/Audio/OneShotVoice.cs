namespace MurmurManor.Engine.Audio;

/// <summary>A fire-and-forget voice on a source: plays its clip once, beside whatever else the source plays.</summary>
internal struct OneShotVoice
{
    public AudioClip Clip;
    public long Position;
    public float Scale;
    public StreamedClipReader? Reader;
}
