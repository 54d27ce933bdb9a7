/*
 * Decides, per axis, whether ContentSizeFitter resizes the rectangle.
 */
namespace MurmurManor.Engine.UI;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
