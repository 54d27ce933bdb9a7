namespace MurmurManor.Engine.Video;

/// <summary>One decoded RGBA picture; the buffer goes back to the decoder after it was shown.</summary>
internal sealed class VideoFrame
{
    public VideoFrame(int byteCount) => Pixels = new byte[byteCount];

    public byte[] Pixels { get; }
    public long Index { get; set; }
    public int Generation { get; set; }
}
