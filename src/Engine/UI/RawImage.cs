using MurmurManor.Engine.Rendering;

namespace MurmurManor.Engine.UI;

/// <summary>Draws a CPU-side <see cref="RenderTexture"/> (video, camera; uploaded when it changes), a GPU texture or a picture file, through a UV rect.</summary>
public class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }
    /// <summary>A texture already on the GPU (its id, width and height), used when <see cref="Texture"/> is null.</summary>
    public Raylib_cs.Texture2D? GpuTexture { get; set; }
    /// <summary>A picture file under the content folder ("images/x.png"), used when neither texture above is set.</summary>
    public string? TextureFile { get; set; }
    /// <summary>Part of the texture shown, in 0..1 texture coordinates (Y down, as the pixels are stored).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
}
