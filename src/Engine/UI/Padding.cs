/*
 * Carries four edge insets and sums them per axis.
 */
namespace MurmurManor.Engine.UI;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
