using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>A UI drawing root; canvases draw in sort order, their children in hierarchy order.</summary>
public class Canvas : Behaviour
{
    public int SortOrder { get; set; }
}
