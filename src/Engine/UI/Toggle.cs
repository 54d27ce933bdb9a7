/*
 * Keeps an on/off state that clicks and code both change through one path, which updates the
 * graphic, has the group switch the others off, then raises the event.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Input;

namespace MurmurManor.Engine.UI;

/// <summary>An on/off switch: a click flips it, <see cref="ValueChanged"/> reports it, <see cref="Graphic"/> shows while on.</summary>
public class Toggle : Behaviour, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public bool Interactable { get; set; } = true;
    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            // A toggle that joins while on switches the new group's other toggles off.
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Set returns early on an equal value, so the starting state has to be shown here.
    /// </summary>
    protected override void Created() => ShowGraphic();

    public void OnPointerClick(PointerEventData data)
    {
        if (!Interactable) return;
        // Blocks only clicks: the group itself still turns this toggle off through IsOn.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        // Toggles switched off here raise ValueChanged(false) before this one reports true.
        if (value) _group?.NotifyOn(this);
        if (notify) ValueChanged?.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }
}
