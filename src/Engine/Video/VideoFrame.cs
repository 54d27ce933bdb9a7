namespace MurmurManor.Engine.Video;

/// <summary>One picture as ffmpeg wrote it (frame marker, then planar 4:2:0); the buffer goes back to the decoder after it was shown.</summary>
internal sealed class VideoFrame
{
    public VideoFrame(int byteCount) => Picture = new byte[byteCount];

    public byte[] Picture { get; }
    public int Width { get; set; }
    public int Height { get; set; }
    public long Index { get; set; }
    public int Generation { get; set; }
}
