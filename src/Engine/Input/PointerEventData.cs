using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Input;

/// <summary>
/// What a pointer event carries. Screen units are window pixels with Y down; canvas units are the reference
/// layout's units of the canvas the event went to, with Y up (so a drag upward has a positive canvas delta Y).
/// One instance is reused for every event.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 CanvasPosition { get; internal set; }
    public Vector2 CanvasDelta { get; internal set; }
    public Vector2 CanvasPressPosition { get; internal set; }
    /// <summary>Wheel movement: positive is away from the user (scroll up).</summary>
    public float ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The object the hit test found under the pointer (or null).</summary>
    public SceneObject? Hit { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
    public int ClickCount { get; internal set; }
}
