using System.Numerics;
using MurmurManor.Engine.UI;

/// <summary>
/// Runs a size adapter's step again when the window takes a new size: at once while its object is shown, else
/// when it is shown next. The canvases are laid out first, so the step reads the parents' new sizes.
/// </summary>
internal sealed class ResizeFollower : IDisposable
{
    private readonly Behaviour _owner;
    private readonly Action _rescale;
    private readonly UiSystem? _ui;
    private Vector2 _scaledAt;

    public ResizeFollower(Behaviour owner, Action rescale)
    {
        _owner = owner;
        _rescale = rescale;
        _ui = UiSystem.Of(owner.World);
        _scaledAt = UtilityFrameWork.ScreenSize();
        if (_ui != null) _ui.ScreenResized += OnResized;
    }

    private void OnResized(Vector2 size)
    {
        if (!_owner.IsAlive) return;
        if (_owner.IsActiveAndEnabled) Rescale();
    }

    /// <summary>Called when the owner is shown again: catches up with a resize it missed while hidden.</summary>
    public void CatchUp()
    {
        if (_owner.IsAlive && UtilityFrameWork.ScreenSize() != _scaledAt) Rescale();
    }

    private void Rescale()
    {
        _scaledAt = UtilityFrameWork.ScreenSize();
        _ui?.RunLayout();
        _rescale();
    }

    public void Dispose()
    {
        if (_ui != null) _ui.ScreenResized -= OnResized;
    }
}
