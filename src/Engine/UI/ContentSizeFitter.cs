/*
 * Registers with the UI system while enabled; Fit then resizes the rectangle on the axes set to
 * PreferredSize. An enabled layout group supplies the size first, otherwise an enabled text label
 * does, and with neither the rectangle stays as it is.
 */
using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>Sizes its rectangle to what its content prefers: its layout group's children or its text.</summary>
public class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set => SetLayout(ref field, value); }
    public FitMode VerticalFit { get; set => SetLayout(ref field, value); }

    internal int Depth;

    protected override void OnEnabled() => UiSystem.Of(World)?.Register(this);
    protected override void OnDisabled() => UiSystem.Of(World)?.Unregister(this);

    public void Fit()
    {
        var rect = SceneObject.GetComponent<LayoutRect>();
        if (rect == null) return;
        var group = SceneObject.GetComponent<LayoutGroup>();
        var text = SceneObject.GetComponent<TextLabel>();
        Vector2 preferred;
        if (group != null && group.Enabled) preferred = group.PreferredSize;
        else if (text != null && text.Enabled)
        {
            var w = HorizontalFit == FitMode.PreferredSize ? text.PreferredWidth : rect.Size.X;
            // The width is applied before PreferredHeight is read, so a height that depends on the
            // rectangle's width is measured against the new one.
            if (HorizontalFit == FitMode.PreferredSize) rect.SetSizeWithCurrentAnchors(0, w);
            preferred = new Vector2(w, text.PreferredHeight);
        }
        else return;
        if (HorizontalFit == FitMode.PreferredSize) rect.SetSizeWithCurrentAnchors(0, preferred.X);
        if (VerticalFit == FitMode.PreferredSize) rect.SetSizeWithCurrentAnchors(1, preferred.Y);
    }
}
