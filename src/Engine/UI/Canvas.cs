using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>A UI drawing root; canvases draw in sort order, their children in hierarchy order.</summary>
public class Canvas : Behaviour
{
    public int SortOrder { get; set => SetLayout(ref field, value); }

    /// <summary>A new root canvas over the whole window at the reference layout, matching width and height equally.</summary>
    public static SceneObject NewRoot(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent<LayoutRect>().StretchFull();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        return o;
    }

    /// <summary>Screen pixels per canvas unit: from the canvas scaler, or 1 without one.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = UiSystem.Of(World)?.ScreenSize ?? UiSystem.DefaultScreen;
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler?.ComputeScale(screen) ?? 1f;
        }
    }

    /// <summary>The canvas's size in canvas units (the screen divided by the scale).</summary>
    public Vector2 Size
    {
        get
        {
            var screen = UiSystem.Of(World)?.ScreenSize ?? UiSystem.DefaultScreen;
            return screen / ScaleFactor;
        }
    }

    protected override void Created()
    {
        if (SceneObject.GetComponent<LayoutRect>() == null) SceneObject.AddComponent<LayoutRect>();
    }
}
