using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>A line or block of text.</summary>
public class TextLabel : Behaviour
{
    public string Text { get; set; } = string.Empty;
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 40f;
    public bool RaycastTarget { get; set; }
}
