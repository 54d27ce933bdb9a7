namespace MurmurManor.Engine.UI;

/// <summary>Nine placements, also used for the alignment of layout groups' children.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
