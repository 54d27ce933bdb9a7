namespace MurmurManor.Engine.Audio;

/// <summary>Decoded sound: 48 kHz float samples, interleaved by channel.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate == 0 ? 0f : (float)FrameCount / SampleRate;
}
