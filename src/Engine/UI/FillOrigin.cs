namespace MurmurManor.Engine.UI;

/// <summary>Where a fill starts: for horizontal fills Left/Right, vertical Bottom/Top, radial the side the sweep starts from.</summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}
