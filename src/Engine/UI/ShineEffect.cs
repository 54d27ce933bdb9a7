using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>One light band sweeping across the element, left to right as <see cref="Factor"/> goes 0 → 1 (tween it).</summary>
public class ShineEffect : Behaviour
{
    private float _factor;

    public float Factor
    {
        get => _factor;
        set => _factor = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The band's width as a share of the element's width.</summary>
    public float Width { get; set; } = 0.25f;
    public Color Color { get; set; } = new(1, 1, 1, 0.6f);
}
