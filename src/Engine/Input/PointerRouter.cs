/*
 * Process takes one pointer step at a time, and the fields below carry the gesture from step to
 * step, so steps must arrive in the order they happened. Down picks the press, click and drag
 * targets for the whole gesture, Move refreshes the hover and then drives a drag, and Up finishes
 * the gesture and clears the targets. Before each event Fill writes the shared PointerEventData
 * for its receiver and Send passes it on, so a handler that needs the values later must copy them.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Input;

/// <summary>
/// Turns pointer steps into UI events through one hit test: enter/exit, down/up/click, drag begin/drag/end and
/// scroll, each sent to the nearest object at or above the hit that handles it. A click lands when the press and
/// the release find the same click handler and no other object took the press over as a drag.
/// </summary>
internal sealed class PointerRouter
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _data = new();
    private SceneObject? _hover;
    private SceneObject? _pressTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private bool _dragging;
    private bool _pressed;
    /// <summary>
    /// Set when an overlay takes the press; until the release, moves still update the hover but
    /// cannot start a drag.
    /// </summary>
    private bool _pressCapturedByOverlay;
    private Vector2 _lastPosition;

    public PointerRouter(UiSystem ui) => _ui = ui;

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold => MathF.Max(4f, MathF.Min(_ui.ScreenSize.X, _ui.ScreenSize.Y) * 0.01f);

    /// <summary>Sends one event; a handler that throws is logged and the gesture goes on as if it had returned.</summary>
    private void Send<T>(T? handler, Action<T, PointerEventData> call) where T : class
    {
        if (handler == null) return;
        try { call(handler, _data); }
        catch (Exception e) { _ui.World.Log.Exception(e); }
    }

    /// <summary>
    /// Key and FrameEnd steps match no case and are ignored here.
    /// </summary>
    public void Process(PointerStep step)
    {
        switch (step.Kind)
        {
            case PointerStepKind.Move: Move(step.Position); break;
            case PointerStepKind.Down: Down(step.Position); break;
            case PointerStepKind.Up: Up(step.Position); break;
            case PointerStepKind.Scroll: Scroll(step.Position, step.Value); break;
        }
    }

    /// <summary>
    /// Delta is measured from _lastPosition, so callers fill before moving that field on; several
    /// events of one step then share the same delta.
    /// </summary>
    private void Fill(Vector2 position, SceneObject? target)
    {
        var scale = _ui.ScaleFor(target);
        _data.Delta = position - _lastPosition;
        _data.Position = position;
        _data.CanvasPosition = _ui.ScreenToCanvas(position, scale);
        // Screen Y grows downward and canvas Y upward, hence the sign: a delta of (10, -20) at
        // scale 2 becomes (5, 10).
        _data.CanvasDelta = new Vector2(_data.Delta.X, -_data.Delta.Y) / scale;
        // Recomputed for each receiver, because the scale depends on the target.
        _data.CanvasPressPosition = _ui.ScreenToCanvas(_data.PressPosition, scale);
        _data.Dragging = _dragging;
        _data.PointerPress = _pressTarget;
    }

    private void Move(Vector2 p)
    {
        var hit = _ui.HitTest(p);
        _data.Hit = hit;
        UpdateHover(p, hit);
        if (_pressed && !_pressCapturedByOverlay) HandleDrag(p);
        _lastPosition = p;
    }

    private void UpdateHover(Vector2 p, SceneObject? hit)
    {
        if (ReferenceEquals(hit, _hover)) return;
        var oldHandler = UiSystem.FindHandler<IPointerExitHandler>(_hover);
        var newHandler = UiSystem.FindHandler<IPointerEnterHandler>(hit);
        _hover = hit;
        // Handlers are compared, not hits: moving between two children of one component that
        // handles both events sends neither exit nor enter.
        if (oldHandler != null && !ReferenceEquals(oldHandler, newHandler))
        {
            Fill(p, (oldHandler as Behaviour)?.SceneObject);
            Send(oldHandler, static (h, d) => h.OnPointerExit(d));
        }
        if (newHandler != null && !ReferenceEquals(oldHandler, newHandler))
        {
            Fill(p, hit);
            Send(newHandler, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private void Down(Vector2 p)
    {
        // Makes Delta zero for the events of the press itself.
        _lastPosition = p;
        _pressed = true;
        _dragging = false;
        _pressCapturedByOverlay = _ui.OverlayCaptures(p);
        if (_pressCapturedByOverlay) return;
        var hit = _ui.HitTest(p);
        _data.Hit = hit;
        UpdateHover(p, hit);
        _data.PressPosition = p;
        _data.ClickCount = 1;
        var down = UiSystem.FindHandler<IPointerDownHandler>(hit);
        _clickTarget = (UiSystem.FindHandler<IPointerClickHandler>(hit) as Behaviour)?.SceneObject;
        // Without a down handler the click target stands in, so PointerPress still names an
        // object.
        _pressTarget = (down as Behaviour)?.SceneObject ?? _clickTarget;
        _dragTarget = (UiSystem.FindHandler<IDragHandler>(hit) as Behaviour)?.SceneObject;
        Fill(p, hit);
        Send(down, static (h, d) => h.OnPointerDown(d));
    }

    private void HandleDrag(Vector2 p)
    {
        // The drag target may be destroyed in mid-gesture; its drag events then stop.
        if (_dragTarget == null || !_dragTarget.IsAlive) return;
        if (!_dragging)
        {
            // On a 1280x720 screen the threshold is 7.2 pixels, so 7 pixels of travel is still a
            // plain press.
            if (Vector2.Distance(p, _data.PressPosition) < DragThreshold) return;
            _dragging = true;
            Fill(p, _dragTarget);
            Send(_dragTarget.GetComponent<IBeginDragHandler>(), static (h, d) => h.OnBeginDrag(d));
            // For example, a button inside a scrolling list gets its OnPointerUp here and loses
            // its click, while an object that is both press and drag target keeps its click.
            if (!ReferenceEquals(_pressTarget, _dragTarget))
            {
                // Another object took the gesture over: the press ends without a click.
                if (_pressTarget != null && _pressTarget.IsAlive)
                {
                    Fill(p, _pressTarget);
                    Send(_pressTarget.GetComponent<IPointerUpHandler>(), static (h, d) => h.OnPointerUp(d));
                }
                _pressTarget = null;
                _clickTarget = null;
            }
        }
        // The step that crosses the threshold sends OnBeginDrag and then OnDrag at the same
        // position.
        Fill(p, _dragTarget);
        Send(_dragTarget.GetComponent<IDragHandler>(), static (h, d) => h.OnDrag(d));
    }

    private void Up(Vector2 p)
    {
        if (!_pressed) return;
        if (_pressCapturedByOverlay)
        {
            _pressed = false;
            _pressCapturedByOverlay = false;
            _lastPosition = p;
            return;
        }
        // Runs while _pressed is still true, so travel that first shows up at the release can
        // still begin a drag and cancel a click.
        if (p != _lastPosition) Move(p);
        _pressed = false;
        var hit = _ui.HitTest(p);
        _data.Hit = hit;
        if (_pressTarget != null && _pressTarget.IsAlive)
        {
            Fill(p, _pressTarget);
            Send(_pressTarget.GetComponent<IPointerUpHandler>(), static (h, d) => h.OnPointerUp(d));
        }
        var clickHere = (UiSystem.FindHandler<IPointerClickHandler>(hit) as Behaviour)?.SceneObject;
        // The null check matters: pressing and releasing over empty space gives null for both,
        // which would compare as equal.
        if (_clickTarget != null && ReferenceEquals(clickHere, _clickTarget) && _clickTarget.IsAlive)
        {
            Fill(p, _clickTarget);
            Send(_clickTarget.GetComponent<IPointerClickHandler>(), static (h, d) => h.OnPointerClick(d));
            _ui.RaiseTapped(_clickTarget);
        }
        if (_dragging && _dragTarget != null && _dragTarget.IsAlive)
        {
            Fill(p, _dragTarget);
            // Cleared after Fill, so OnEndDrag still sees Dragging as true.
            _dragging = false;
            Send(_dragTarget.GetComponent<IEndDragHandler>(), static (h, d) => h.OnEndDrag(d));
        }
        // Also covers a drag whose target died before the release.
        _dragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
        _lastPosition = p;
    }

    private void Scroll(Vector2 p, float delta)
    {
        if (_ui.OverlayCaptures(p)) return;
        var hit = _ui.HitTest(p);
        var handler = UiSystem.FindHandler<IScrollHandler>(hit);
        if (handler == null) return;
        Fill(p, hit);
        _data.ScrollDelta = delta;
        Send(handler, static (h, d) => h.OnScroll(d));
        // The data object is reused, so a leftover wheel value would show up in later events.
        _data.ScrollDelta = 0;
    }
}
