/*
 * Forwards each drawing call to the overlay of whichever world is current, looked up anew on every
 * access. With no current world, or one without a UI system, drawing does nothing and results fall
 * back to neutral values, so callers need no null checks: a window keeps its rectangle, a button
 * reads as not clicked, a toggle keeps its value.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Overlays;

/// <summary>The immediate-mode overlay of the current world (see <see cref="OverlayGui"/>); valid inside <see cref="OverlayBehaviour"/>'s drawing.</summary>
public static class Overlay
{
    private static OverlayGui? Gui => World.CurrentOrNull is { } w ? UiSystem.Of(w)?.Overlay : null;

    public static int FontSize
    {
        // The fallback of 20 equals OverlayGui's initial size; a size set while there is no
        // overlay is dropped.
        get => Gui?.FontSize ?? 20;
        set { if (Gui is { } g) g.FontSize = value; }
    }

    public static RectF Window(RectF rect, string title, bool draggable = false) => Gui?.Window(rect, title, draggable) ?? rect;
    public static void Label(RectF rect, string text, Color? color = null) => Gui?.Label(rect, text, color);
    public static bool Button(RectF rect, string text) => Gui?.Button(rect, text) ?? false;
    public static bool Toggle(RectF rect, bool value, string text) => Gui?.Toggle(rect, value, text) ?? value;
    public static void Box(RectF rect, Color color) => Gui?.Box(rect, color);
    public static void BeginScroll(RectF view, ref Vector2 scroll, float contentHeight) => Gui?.BeginScroll(view, ref scroll, contentHeight);
    public static void EndScroll() => Gui?.EndScroll();
    public static float TextHeight(string text, float width) => Gui?.TextHeight(text, width) ?? 0;
}
