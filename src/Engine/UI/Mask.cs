using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>Clips the children (drawing and pointer hits) to this rectangle; nested masks intersect.</summary>
public class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
