using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>Overrides what layout groups take as an element's preferred size, or keeps it out of layout.</summary>
public class LayoutElement : Behaviour
{
    /// <summary>Negative means "not set".</summary>
    public float PreferredWidth { get; set => SetLayout(ref field, value); } = -1;
    public float PreferredHeight { get; set => SetLayout(ref field, value); } = -1;
    public bool IgnoreLayout { get; set => SetLayout(ref field, value); }
}
