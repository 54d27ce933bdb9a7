using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>
/// Clips the children (drawing and pointer hits) to this rectangle; nested masks intersect. The mask's own
/// graphic is its stencil: at alpha 0 it lets nothing of the children through, while a barely visible one
/// (alpha 1/255) shows them whole and itself not at all.
/// </summary>
public class Mask : Behaviour
{
    /// <summary>False when the object's graphic is fully transparent: then no child is drawn or hit.</summary>
    public bool PassesChildren()
    {
        for (var i = 0; i < SceneObject.ComponentCount; i++)
            if (SceneObject.GetComponentAt(i) is Graphic { Enabled: true } g) return g.Color.A > 0f;
        return true;
    }

    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
