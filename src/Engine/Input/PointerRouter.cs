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
    private bool _pressCapturedByOverlay;
    private Vector2 _lastPosition;

    public PointerRouter(UiSystem ui) => _ui = ui;

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold => MathF.Max(4f, MathF.Min(_ui.ScreenSize.X, _ui.ScreenSize.Y) * 0.01f);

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

    private void Fill(Vector2 position, SceneObject? target)
    {
        var scale = _ui.ScaleFor(target);
        _data.Delta = position - _lastPosition;
        _data.Position = position;
        _data.CanvasPosition = _ui.ScreenToCanvas(position, scale);
        _data.CanvasDelta = new Vector2(_data.Delta.X, -_data.Delta.Y) / scale;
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
        if (oldHandler != null && !ReferenceEquals(oldHandler, newHandler))
        {
            Fill(p, (oldHandler as Behaviour)?.SceneObject);
            oldHandler.OnPointerExit(_data);
        }
        if (newHandler != null && !ReferenceEquals(oldHandler, newHandler))
        {
            Fill(p, hit);
            newHandler.OnPointerEnter(_data);
        }
    }

    private void Down(Vector2 p)
    {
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
        _pressTarget = (down as Behaviour)?.SceneObject ?? _clickTarget;
        _dragTarget = (UiSystem.FindHandler<IDragHandler>(hit) as Behaviour)?.SceneObject;
        Fill(p, hit);
        down?.OnPointerDown(_data);
    }

    private void HandleDrag(Vector2 p)
    {
        if (_dragTarget == null || !_dragTarget.IsAlive) return;
        if (!_dragging)
        {
            if (Vector2.Distance(p, _data.PressPosition) < DragThreshold) return;
            _dragging = true;
            Fill(p, _dragTarget);
            _dragTarget.GetComponent<IBeginDragHandler>()?.OnBeginDrag(_data);
            if (!ReferenceEquals(_pressTarget, _dragTarget))
            {
                // Another object took the gesture over: the press ends without a click.
                if (_pressTarget != null && _pressTarget.IsAlive)
                {
                    Fill(p, _pressTarget);
                    _pressTarget.GetComponent<IPointerUpHandler>()?.OnPointerUp(_data);
                }
                _pressTarget = null;
                _clickTarget = null;
            }
        }
        Fill(p, _dragTarget);
        _dragTarget.GetComponent<IDragHandler>()?.OnDrag(_data);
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
        if (p != _lastPosition) Move(p);
        _pressed = false;
        var hit = _ui.HitTest(p);
        _data.Hit = hit;
        if (_pressTarget != null && _pressTarget.IsAlive)
        {
            Fill(p, _pressTarget);
            _pressTarget.GetComponent<IPointerUpHandler>()?.OnPointerUp(_data);
        }
        var clickHere = (UiSystem.FindHandler<IPointerClickHandler>(hit) as Behaviour)?.SceneObject;
        if (_clickTarget != null && ReferenceEquals(clickHere, _clickTarget) && _clickTarget.IsAlive)
        {
            Fill(p, _clickTarget);
            _clickTarget.GetComponent<IPointerClickHandler>()?.OnPointerClick(_data);
            _ui.RaiseTapped(_clickTarget);
        }
        if (_dragging && _dragTarget != null && _dragTarget.IsAlive)
        {
            Fill(p, _dragTarget);
            _dragging = false;
            _dragTarget.GetComponent<IEndDragHandler>()?.OnEndDrag(_data);
        }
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
        handler.OnScroll(_data);
        _data.ScrollDelta = 0;
    }
}
