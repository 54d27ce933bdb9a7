using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Overlays;

/// <summary>
/// A component that draws immediate-mode overlay UI (diagnostics) after the canvases, every frame while it is
/// active and enabled, through <see cref="Overlay"/>; called on the main thread in the draw stage.
/// </summary>
public abstract class OverlayBehaviour : Behaviour
{
    protected override void OnEnabled() => UiSystem.Of(World)?.Register(this);
    protected override void OnDisabled() => UiSystem.Of(World)?.Unregister(this);

    /// <summary>Draws this frame's overlay; screen pixels, origin top left.</summary>
    protected abstract void OnOverlay();

    internal void RunOverlay() => OnOverlay();
}
