using MurmurManor.Engine.Audio;

/// <summary>A sound type with several clips to pick from.</summary>
[Serializable]
public class AudioContent
{
    public AudioType audioType;
    public List<AudioClip?> audioClips = new();
}
