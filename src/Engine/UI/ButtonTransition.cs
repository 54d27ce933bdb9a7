namespace MurmurManor.Engine.UI;

/// <summary>How a button shows its state: colours on its graphic, a scale, both, or nothing.</summary>
[Flags]
public enum ButtonTransition
{
    None = 0,
    ColorTint = 1,
    Scale = 2,
}
