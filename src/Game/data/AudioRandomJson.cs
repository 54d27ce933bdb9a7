/// <summary>One sound type with several clips to pick from; paths as written and resolved, in the same order.</summary>
public sealed class AudioRandomJson
{
    public string audioType = string.Empty;
    public List<string> audioClips = new();
    public List<string> fullPaths = new();
}
