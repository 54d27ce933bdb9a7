/*
 * Scrolls by writing the content's anchored position; the scroll offset is not stored but measured
 * by Bounds, which puts content and viewport in one space. Drag, wheel, scroll bar and the
 * normalised setters move the content, while LateFrame turns drag movement into velocity and,
 * after the drag, springs back or glides. Overscroll tells how far a move went past an edge, and
 * OnDrag, ClampNow and LateFrame correct from it. Notify then updates the bar silently and raises
 * ValueChanged. OnDrag needs OnBeginDrag first, since it works from the start recorded there.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Input;

namespace MurmurManor.Engine.UI;

/// <summary>
/// A scrolling list: drag the content (with inertia and elastic edges) or turn the mouse wheel. The vertical
/// normalised position is 1 at the top and 0 at the bottom.
/// </summary>
public class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private Vector2 _velocity;
    /// <summary>
    /// Content position at the end of the last LateFrame; the change since then gives the drag
    /// velocity.
    /// </summary>
    private Vector2 _lastContentPos;
    /// <summary>
    /// While set, LateFrame only measures velocity and leaves moving the content to OnDrag.
    /// </summary>
    private bool _dragging;
    private ScrollBar? _verticalBar;

    public LayoutRect? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public LayoutRect? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Elastic { get; set; } = true;
    /// <summary>Seconds an overscrolled list takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public event Action<Vector2>? ValueChanged;

    public Vector2 Velocity => _velocity;

    public ScrollBar? VerticalScrollbar
    {
        get => _verticalBar;
        set
        {
            // Detaching from the old bar first leaves one subscription at most, even when the same
            // bar is assigned again.
            if (_verticalBar != null) _verticalBar.ValueChanged -= OnBarChanged;
            _verticalBar = value;
            if (_verticalBar != null) _verticalBar.ValueChanged += OnBarChanged;
        }
    }

    private LayoutRect? View => Viewport ?? SceneObject.GetComponent<LayoutRect>();

    /// <summary>1 = top, 0 = bottom; 1 when the content fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return 1f;
            var hidden = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            if (hidden <= 0.001f) return 1f;
            // With content 1000 high in a view of 400, 600 is hidden; a content top 150 above the
            // view's gives 1 - 150 / 600 = 0.75. The result is not clamped, so an overscrolled
            // list reads below 0 or above 1.
            return 1f - (cMax.Y - vMax.Y) / hidden;
        }
        set
        {
            if (Content == null || !Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return;
            var hidden = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            if (hidden <= 0) return;
            var target = (1f - Math.Clamp(value, 0f, 1f)) * hidden;
            // Moves by the difference between the wanted and the measured offset, so the content's
            // anchors and pivot do not matter. Raising the content scrolls towards the bottom.
            Content.AnchoredY += target - (cMax.Y - vMax.Y);
            _velocity = Vector2.Zero;
            Notify();
        }
    }

    /// <summary>0 = left, 1 = right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return 0f;
            var hidden = (cMax.X - cMin.X) - (vMax.X - vMin.X);
            return hidden <= 0.001f ? 0f : (vMin.X - cMin.X) / hidden;
        }
        set
        {
            if (Content == null || !Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return;
            var hidden = (cMax.X - cMin.X) - (vMax.X - vMin.X);
            if (hidden <= 0) return;
            var target = Math.Clamp(value, 0f, 1f) * hidden;
            // The sign is opposite to the vertical case: scrolling right moves the content left.
            Content.AnchoredX -= target - (vMin.X - cMin.X);
            _velocity = Vector2.Zero;
            Notify();
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // Content and viewport corners, both in the viewport's own space.
    private bool Bounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        cMin = cMax = vMin = vMax = Vector2.Zero;
        var view = View;
        if (Content == null || view == null) return false;
        view.ResolveFresh(out vMin, out var vSize, out var vWorld);
        vMax = vMin + vSize;
        Content.ResolveFresh(out var min, out var size, out var cWorld);
        if (!Matrix3x2.Invert(vWorld, out var inv)) return false;
        // Content space to canvas space, then canvas space to viewport space; the order of the
        // factors matters.
        var toView = cWorld * inv;
        var a = Vector2.Transform(min, toView);
        var b = Vector2.Transform(min + size, toView);
        // A negative scale can swap the two corners, so they are sorted again per axis.
        cMin = Vector2.Min(a, b);
        cMax = Vector2.Max(a, b);
        return true;
    }

    /// <summary>How far the content sits past its allowed range (canvas units; zero when inside).</summary>
    private Vector2 Overscroll()
    {
        // Positive Y means the content is too high and positive X that it is too far left, so
        // callers subtract Y but add X. With 600 hidden, a top offset of 650 gives 50 and one of
        // -30 gives -30.
        if (!Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return Vector2.Zero;
        var o = Vector2.Zero;
        if (Vertical)
        {
            var h = cMax.Y - cMin.Y;
            var vh = vMax.Y - vMin.Y;
            // Content top should lie in [view top, view top + hidden]; shorter content sticks to the top.
            var top = cMax.Y - vMax.Y;
            var hidden = MathF.Max(0, h - vh);
            if (top < 0) o.Y = top;
            else if (top > hidden) o.Y = top - hidden;
        }
        if (Horizontal)
        {
            var w = cMax.X - cMin.X;
            var vw = vMax.X - vMin.X;
            var left = vMin.X - cMin.X;
            var hidden = MathF.Max(0, w - vw);
            if (left < 0) o.X = left;
            else if (left > hidden) o.X = left - hidden;
        }
        return o;
    }

    /// <summary>
    /// A press alone stops a gliding list, even if no drag follows.
    /// </summary>
    public void OnPointerDown(PointerEventData data) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        // From the press, not from where the drag threshold was crossed, so the list follows the finger exactly.
        _dragStartPointer = data.CanvasPressPosition;
    }

    public void OnDrag(PointerEventData data)
    {
        if (Content == null || !_dragging) return;
        var delta = data.CanvasPosition - _dragStartPointer;
        if (!Vertical) delta.Y = 0;
        if (!Horizontal) delta.X = 0;
        // Placed from the drag's start each time, not from the last position, so the rubber band's
        // reduction below does not build up over events.
        Content.AnchoredPosition = _dragStartContent + delta;
        var over = Overscroll();
        if (over != Vector2.Zero)
        {
            // View cannot be null here: a non-zero overscroll means Bounds found one.
            var view = View!.Size;
            // Rubber band: the further past the edge, the less the content follows.
            if (over.Y != 0) Content.AnchoredY -= over.Y - Rubber(over.Y, view.Y);
            if (over.X != 0) Content.AnchoredX += over.X - Rubber(over.X, view.X);
            if (!Elastic)
            {
                // The step above left the softened overscroll in place; removing that too puts the
                // content exactly on the edge.
                Content.AnchoredY -= Rubber(over.Y, view.Y);
                Content.AnchoredX += Rubber(over.X, view.X);
            }
        }
        Notify();
    }

    /// <summary>
    /// The velocity is kept, and LateFrame carries on from it as inertia.
    /// </summary>
    public void OnEndDrag(PointerEventData data) => _dragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (Content == null) return;
        // Wheel up (positive) moves towards the top: the content goes down.
        if (Vertical) Content.AnchoredY -= data.ScrollDelta * ScrollSensitivity;
        else if (Horizontal) Content.AnchoredX += data.ScrollDelta * ScrollSensitivity;
        // The wheel stops at the edges even when Elastic is on, and clamping before Notify lets
        // listeners see the final position.
        ClampNow();
        _velocity = Vector2.Zero;
        Notify();
    }

    /// <summary>
    /// Grows ever more slowly towards viewSize without reaching it, keeping the sign of the
    /// overshoot: 100 past the edge of a 400 view shows as about 48.
    /// </summary>
    private static float Rubber(float over, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    private void ClampNow()
    {
        var over = Overscroll();
        if (Content == null || over == Vector2.Zero) return;
        Content.AnchoredY -= over.Y;
        Content.AnchoredX += over.X;
    }

    protected override void LateFrame()
    {
        if (Content == null) return;
        var dt = World.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            var v = (pos - _lastContentPos) / (float)dt;
            // Blending smooths out uneven pointer steps: a frame of 0.02 s takes a fifth of the
            // new speed, one of 0.1 s or more takes it whole.
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, (float)dt * 10));
        }
        else
        {
            var over = Overscroll();
            if (over != Vector2.Zero && Elastic)
            {
                // Spring back: close the overscroll over about Elasticity seconds.
                var k = MathF.Min(1, (float)dt / MathF.Max(0.01f, Elasticity));
                // Each frame removes the share k of what is left: with dt 0.02 and Elasticity 0.1,
                // k is 0.2, and 50 units become 40, then 32.
                Content.AnchoredY -= over.Y * k;
                Content.AnchoredX += over.X * k;
                _velocity = Vector2.Zero;
                Notify();
            }
            else if (Inertia && _velocity.LengthSquared() > 1f)
            {
                // Raising the rate to dt makes the slowdown independent of frame rate: two half
                // seconds at 0.135 each leave about 0.367, together 0.135.
                _velocity *= MathF.Pow(DecelerationRate, (float)dt);
                Content.AnchoredPosition = pos + _velocity * (float)dt;
                if (!Elastic) ClampNow();
                Notify();
            }
            else _velocity = Vector2.Zero;
        }
        // Recorded after every move and also between drags, so a new drag's first velocity does
        // not include older movement.
        _lastContentPos = Content.AnchoredPosition;
    }

    private void Notify()
    {
        // The silent setter matters: raising the bar's event would run OnBarChanged, which sets
        // the position and comes back here. The bar clamps its value, while listeners get the
        // unclamped one.
        if (_verticalBar != null) _verticalBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        ValueChanged?.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    private void OnBarChanged(float value) => VerticalNormalizedPosition = value;
}
