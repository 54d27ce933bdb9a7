using MurmurManor.Engine.Rendering;

namespace MurmurManor.Sdk.Ads;

/// <summary>A creative's media, ready to draw: a decoded picture, or a video saved to a local file for the video player.</summary>
public sealed class HouseCreative
{
    public HouseCreative(string id, RenderTexture? picture, string? videoPath, byte[]? encoded = null)
    {
        Id = id;
        Picture = picture;
        VideoPath = videoPath;
        Encoded = encoded;
    }

    public string Id { get; }
    public RenderTexture? Picture { get; }
    public string? VideoPath { get; }
    /// <summary>The picture as it came (PNG or JPEG), for a native ad's slot to draw itself.</summary>
    public byte[]? Encoded { get; }
}
