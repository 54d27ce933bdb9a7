/*
 * Turns pointer events into a pressed and a hovered flag, and maps those flags and Interactable to
 * a tint on the target graphic. Handlers call Refresh at once, and LateFrame repeats it, so
 * changes made through plain properties such as Interactable or the colours also reach the
 * graphic. Press scaling is separate: pointer down saves the scale and shrinks it, and pointer up
 * or disabling puts it back.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Input;

namespace MurmurManor.Engine.UI;

/// <summary>A clickable element: tints (and optionally scales) its graphic for hover, press and disabled, and raises <see cref="Clicked"/>.</summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pressed;
    private bool _hovered;
    /// <summary>
    /// Holds a meaningful value only while _scaledDown is true.
    /// </summary>
    private Vector3 _restScale;
    private bool _scaledDown;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float PressedScale { get; set; } = 0.95f;

    public event Action? Clicked;

    public bool IsPressed => _pressed;

    /// <summary>Raises the click as a tap would (used by keyboard and scripts that name a button).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    protected override void Created() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    public void OnPointerDown(PointerEventData data)
    {
        if (!Interactable) return;
        _pressed = true;
        // Without the _scaledDown guard, a second press before release would save the shrunk scale
        // (0.95 of rest) as the rest scale.
        if ((Transition & ButtonTransition.Scale) != 0 && !_scaledDown)
        {
            _restScale = Transform.LocalScale;
            Transform.LocalScale = _restScale * PressedScale;
            _scaledDown = true;
        }
        Refresh();
    }

    public void OnPointerUp(PointerEventData data)
    {
        // Interactable is not checked, so a button made non-interactable mid-press still gets its
        // scale back.
        _pressed = false;
        RestoreScale();
        Refresh();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!Interactable) return;
        Clicked?.Invoke();
    }

    public void OnPointerEnter(PointerEventData data)
    {
        _hovered = true;
        Refresh();
    }

    public void OnPointerExit(PointerEventData data)
    {
        _hovered = false;
        Refresh();
    }

    protected override void OnDisabled()
    {
        _pressed = _hovered = false;
        RestoreScale();
        Refresh();
    }

    protected override void LateFrame() => Refresh();

    private void RestoreScale()
    {
        if (!_scaledDown) return;
        Transform.LocalScale = _restScale;
        _scaledDown = false;
    }

    private void Refresh()
    {
        if (TargetGraphic == null || (Transition & ButtonTransition.ColorTint) == 0) return;
        // First match wins: disabled, pressed, hovered, normal.
        TargetGraphic.StateTint = !Interactable ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }
}
