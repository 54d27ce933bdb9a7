namespace MurmurManor.Engine.Video;

/// <summary>A video file shipped with the game, by its full path.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, string path)
    {
        Name = name;
        Path = path;
    }

    private double? _length;

    public string Name { get; }
    public string Path { get; }

    /// <summary>Seconds, from the file's header (read once); 0 when the file has none that reads.</summary>
    public double Length => _length ??= Mp4Duration.Read(Path);

    public override string ToString() => Name;
}
