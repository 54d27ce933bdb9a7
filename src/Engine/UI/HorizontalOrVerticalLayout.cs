/*
 * Lays out children one after another along a main axis, chosen by IsVertical, so the same
 * arithmetic serves rows and columns. Arrange first translates width and height settings into
 * along and across, totals the children's lengths, then walks them with a running position. Spare
 * length either widens every child's slot or shifts the whole run by the alignment.
 */
using System.Numerics;

namespace MurmurManor.Engine.UI;

/// <summary>Children in a row or a column, with spacing; optionally sized by the group and expanded to fill it.</summary>
public abstract class HorizontalOrVerticalLayout : LayoutGroup
{
    public float Spacing { get; set => SetLayout(ref field, value); }
    public bool ControlChildWidth { get; set => SetLayout(ref field, value); }
    public bool ControlChildHeight { get; set => SetLayout(ref field, value); }
    public bool ChildForceExpandWidth { get; set => SetLayout(ref field, value); }
    public bool ChildForceExpandHeight { get; set => SetLayout(ref field, value); }

    protected abstract bool IsVertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = Children();
            float along = 0, across = 0;
            for (var i = 0; i < children.Count; i++)
            {
                var p = PreferredOf(children[i]);
                var a = IsVertical ? p.Y : p.X;
                var c = IsVertical ? p.X : p.Y;
                along += a;
                across = MathF.Max(across, c);
            }
            if (children.Count > 1) along += Spacing * (children.Count - 1);
            return IsVertical
                ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
                : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
        }
    }

    public override void Arrange()
    {
        var children = Children();
        if (children.Count == 0) return;
        var own = OwnSize();
        var availAlong = IsVertical ? own.Y - Padding.Vertical : own.X - Padding.Horizontal;
        var availAcross = IsVertical ? own.X - Padding.Horizontal : own.Y - Padding.Vertical;
        var controlAlong = IsVertical ? ControlChildHeight : ControlChildWidth;
        var controlAcross = IsVertical ? ControlChildWidth : ControlChildHeight;
        var expandAlong = IsVertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandAcross = IsVertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignAlong = IsVertical ? AlignY : AlignX;
        var alignAcross = IsVertical ? AlignX : AlignY;

        float total = 0;
        for (var i = 0; i < children.Count; i++) total += SizeAlong(children[i], controlAlong);
        total += Spacing * (children.Count - 1);
        // Never negative: children that overflow start at the leading padding and run past the far
        // end.
        var extra = MathF.Max(0, availAlong - total);
        var perChild = expandAlong ? extra / children.Count : 0;
        // Expansion and alignment share the same spare length, so just one applies. In 400 units,
        // three children of 100 with spacing 10 leave 80: expanding adds about 26.7 to each slot,
        // while an alignment of 0.5 starts the run 40 further in.
        var pos = (IsVertical ? Padding.Top : Padding.Left) + (expandAlong ? 0 : extra * alignAlong);

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var pref = PreferredOf(child);
            var current = child.Size;
            var baseAlong = SizeAlong(child, controlAlong);
            var slot = baseAlong + perChild;
            // A controlled child fills its slot; an uncontrolled one keeps its size and is aligned
            // inside it.
            var along = controlAlong ? slot : baseAlong;
            var offsetInSlot = (slot - along) * alignAlong;
            var prefAcross = IsVertical ? pref.X : pref.Y;
            var curAcross = IsVertical ? current.X : current.Y;
            // Force-expand across takes effect just when the group controls that dimension;
            // otherwise the child's current size stands.
            var across = controlAcross ? (expandAcross ? availAcross : prefAcross) : curAcross;
            var acrossPos = (IsVertical ? Padding.Left : Padding.Top) + (availAcross - across) * alignAcross;
            if (IsVertical) Place(child, acrossPos, pos + offsetInSlot, across, along);
            else Place(child, pos + offsetInSlot, acrossPos, along, across);
            // Advances by the slot, not the child's own length, so room left around an
            // uncontrolled child is kept.
            pos += slot + Spacing;
        }
    }

    /// <summary>
    /// Used by both the totalling pass and the placing pass, which must measure alike for the spare
    /// length to come out right.
    /// </summary>
    private float SizeAlong(LayoutRect child, bool controlled)
    {
        if (controlled)
        {
            var p = PreferredOf(child);
            return IsVertical ? p.Y : p.X;
        }
        var s = child.Size;
        return IsVertical ? s.Y : s.X;
    }
}
