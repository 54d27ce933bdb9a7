using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>Places its active children (those with a rectangle that do not ignore layout) inside its padding.</summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<LayoutRect> _children = new();

    public Padding Padding { get; set => SetLayout(ref field, value); }
    public TextAlignment ChildAlignment { get; set => SetLayout(ref field, value); } = TextAlignment.UpperLeft;

    internal int Depth;

    protected override void OnEnabled() => UiSystem.Of(World)?.Register(this);
    protected override void OnDisabled() => UiSystem.Of(World)?.Unregister(this);

    /// <summary>Sets the children's rectangles.</summary>
    public abstract void Arrange();

    /// <summary>The size this group needs for its children, in canvas units.</summary>
    public abstract Vector2 PreferredSize { get; }

    protected List<LayoutRect> Children()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveSelf) continue;
            var r = o.GetComponent<LayoutRect>();
            if (r == null) continue;
            var le = o.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            _children.Add(r);
        }
        return _children;
    }

    protected Vector2 OwnSize() => SceneObject.GetComponent<LayoutRect>()?.Size ?? Vector2.Zero;

    /// <summary>Horizontal alignment as 0 (left), 0.5, 1 (right).</summary>
    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;
    /// <summary>Vertical alignment as 0 (top), 0.5, 1 (bottom).</summary>
    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Places a child by its top-left offset from this rectangle's top-left corner (Y measured down).</summary>
    protected static void Place(LayoutRect child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * width, -(y + (1 - child.Pivot.Y) * height));
    }

    /// <summary>What a child asks for: a layout element's values, a text's or group's preferred size, else its current size.</summary>
    internal static Vector2 PreferredOf(LayoutRect child)
    {
        var o = child.SceneObject;
        var current = child.Size;
        var w = current.X;
        var h = current.Y;
        var group = o.GetComponent<LayoutGroup>();
        var text = o.GetComponent<TextLabel>();
        if (group != null && group.Enabled)
        {
            var p = group.PreferredSize;
            w = p.X;
            h = p.Y;
        }
        else if (text != null && text.Enabled)
        {
            var fitter = o.GetComponent<ContentSizeFitter>();
            w = text.PreferredWidth;
            h = text.PreferredHeight;
            if (fitter == null || fitter.HorizontalFit == FitMode.Unconstrained) w = MathF.Max(w, current.X);
        }
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            if (le.PreferredWidth >= 0) w = le.PreferredWidth;
            if (le.PreferredHeight >= 0) h = le.PreferredHeight;
        }
        return new Vector2(w, h);
    }
}
