using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>
/// Clips the children (drawing and pointer hits) to this rectangle; nested masks intersect. A mask can also take
/// its own graphic as a stencil (<see cref="GraphicIsStencil"/>): then at alpha 0 the graphic lets nothing of the
/// children through, while a barely visible one (alpha 1/255) shows them whole.
/// </summary>
public class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>Whether the graphic's alpha decides if the children are there at all (off: only the rectangle clips).</summary>
    public bool GraphicIsStencil { get; set; }

    /// <summary>False when the graphic is a stencil and fully transparent: then no child is drawn or hit.</summary>
    public bool PassesChildren()
    {
        if (!GraphicIsStencil) return true;
        for (var i = 0; i < SceneObject.ComponentCount; i++)
            if (SceneObject.GetComponentAt(i) is Graphic { Enabled: true } g) return g.Color.A > 0f;
        return true;
    }
}
