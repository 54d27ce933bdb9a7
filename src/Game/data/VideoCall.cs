using MurmurManor.Engine.Video;

/// <summary>A character's call video: the shipped clip, or the file named <see cref="videoName"/> + ".mp4".</summary>
public class VideoCall
{
    public VideoClip? clip;
    public string videoName = string.Empty;
}
