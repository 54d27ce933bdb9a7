/// <summary>One sound type and its clip: <see cref="audioClip"/> as written (content-relative), <see cref="fullPath"/> resolved.</summary>
public sealed class AudioPairJson
{
    public string audioType = string.Empty;
    public string audioClip = string.Empty;
    public string fullPath = string.Empty;
}
