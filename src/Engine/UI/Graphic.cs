using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>Something drawn in a layout rectangle: a colour (alpha included) and whether pointer hits may land on it.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Tint used by buttons and toggles for their pressed/hover/disabled states, multiplied into the colour.</summary>
    public Color StateTint { get; set; } = Color.White;

    public LayoutRect? Rect => SceneObject.GetComponent<LayoutRect>();

    protected override void Created()
    {
        if (SceneObject.GetComponent<LayoutRect>() == null) SceneObject.AddComponent<LayoutRect>();
    }
}
