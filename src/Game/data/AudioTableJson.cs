/// <summary>The clip table of data/AudioAsset.json as read; the audio player maps the type names to its sound types.</summary>
public sealed class AudioTableJson
{
    public List<AudioPairJson> audioDataSet = new();
    public List<AudioRandomJson> audioRandomAsset = new();
}
