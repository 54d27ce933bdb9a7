namespace MurmurManor.Engine.Video;

/// <summary>A video file shipped with the game, by its full path.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }

    public override string ToString() => Name;
}
