using MurmurManor.Engine.Rendering;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// A creative's media, ready to draw: a decoded picture, or a video saved to a local file for the video player.
/// A full-screen picture is checked by decoding it when it loads, then kept as it came (a fraction of its pixels)
/// until it is shown.
/// </summary>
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
    /// <summary>The decoded picture held for the run (banners, MRECs, native ads); null for one kept compressed.</summary>
    public RenderTexture? Picture { get; }
    public string? VideoPath { get; }
    /// <summary>The picture as it came (PNG or JPEG), for a native ad's slot to draw itself.</summary>
    public byte[]? Encoded { get; }

    /// <summary>The picture to draw: the one held, else a fresh decoding of the bytes (null for a video).</summary>
    public RenderTexture? DecodePicture() => Picture ?? (Encoded == null || VideoPath != null ? null : PictureDecoder.Decode(Encoded, out _));
}
