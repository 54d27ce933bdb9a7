/*
 * Turns presses and drags on the bar into a clamped value and shows that value through the
 * handle's anchors. Pointer events go through SetFromPointer to the Value setter, which places the
 * handle and then raises ValueChanged. SetValueWithoutNotify places the handle without the event,
 * so an owner can mirror its own position here without being called back.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Input;

namespace MurmurManor.Engine.UI;

/// <summary>A vertical bar whose handle shows (and sets, by dragging) a value 0 (bottom) .. 1 (top).</summary>
public class ScrollBar : Behaviour, IDragHandler, IPointerDownHandler
{
    private float _value = 1f;
    private float _size = 0.2f;

    public LayoutRect? Handle { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            // An unchanged value stops here, so a drag held past either end does not keep raising
            // the event.
            if (v == _value) return;
            _value = v;
            Place();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The handle's share of the bar, 0..1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            Place();
        }
    }

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, 0f, 1f);
        Place();
    }

    protected override void Created() => Place();

    public void OnPointerDown(PointerEventData data) => SetFromPointer(data);

    public void OnDrag(PointerEventData data) => SetFromPointer(data);

    private void SetFromPointer(PointerEventData data)
    {
        var rect = SceneObject.GetComponent<LayoutRect>();
        if (rect == null) return;
        rect.ResolveFresh(out var min, out var size, out var world);
        if (!System.Numerics.Matrix3x2.Invert(world, out var inv)) return;
        var local = System.Numerics.Vector2.Transform(data.CanvasPosition, inv);
        // The handle's centre can move only this far. With a bar 200 high and size 0.2, travel is
        // 160, and a pointer 100 above the bottom gives (100 - 20) / 160 = 0.5. A handle filling
        // the bar has no travel to divide by.
        var travel = size.Y * (1 - _size);
        if (travel <= 0) return;
        Value = (local.Y - min.Y - size.Y * _size / 2) / travel;
    }

    private void Place()
    {
        if (Handle == null) return;
        // At size 0.2, value 1 anchors the handle to 0.8..1 of the bar and value 0 to 0..0.2.
        var lo = _value * (1 - _size);
        Handle.AnchorMin = new System.Numerics.Vector2(0, lo);
        Handle.AnchorMax = new System.Numerics.Vector2(1, lo + _size);
        Handle.SizeDelta = System.Numerics.Vector2.Zero;
        Handle.AnchoredPosition = System.Numerics.Vector2.Zero;
    }
}
