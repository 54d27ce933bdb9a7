using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Input;

/// <summary>Polled input of the current world: the back key (Esc) and the primary pointer.</summary>
public static class Input
{
    /// <summary>True in the frame the device back key (Esc) went down.</summary>
    public static bool BackKeyDown => System?.Pointer.BackKeyDown ?? false;

    public static bool PointerHeld => System?.Pointer.Held ?? false;
    public static bool PointerWentDown => System?.Pointer.WentDown ?? false;
    public static bool PointerWentUp => System?.Pointer.WentUp ?? false;
    public static Vector2 PointerPosition => System?.Pointer.Position ?? Vector2.Zero;

    /// <summary>True in the frame the named key went down ("Escape", "Space", "A"...).</summary>
    public static bool KeyDown(string name) => System?.Pointer.KeyWentDown(name) ?? false;

    private static UiSystem? System => World.CurrentOrNull is { } w ? UiSystem.Of(w) : null;
}
