/*
 * Refits a picture to its parent in every LateFrame, so a changed parent size or texture is picked
 * up unprompted; Fit can also be called directly.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Sdk.Ads;

/// <summary>Keeps a raw image's picture whole inside its parent: centred, as large as fits, its aspect kept (letterboxed).</summary>
internal sealed class PictureFit : Behaviour
{
    protected override void LateFrame() => Fit();

    public void Fit()
    {
        var raw = GetComponent<RawImage>();
        var rect = GetComponent<LayoutRect>();
        var parent = Transform.Parent?.SceneObject.GetComponent<LayoutRect>();
        if (raw == null || rect == null || parent == null) return;
        var (width, height) = raw.Texture is { } picture ? (picture.Width, picture.Height)
            : raw.GpuTexture is { Id: > 0 } gpu ? (gpu.Width, gpu.Height) : (0, 0);
        // With no picture the box stays as it was, and the divisions below never see a zero.
        if (width <= 0 || height <= 0) return;
        var area = parent.Size;
        var aspect = width / (float)height;
        // The tighter side decides: a 1920x1080 picture in a 900x750 parent gets min(900, 1333) =
        // 900 wide, hence about 506 high.
        var w = MathF.Min(area.X, area.Y * aspect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, w / aspect);
    }
}
