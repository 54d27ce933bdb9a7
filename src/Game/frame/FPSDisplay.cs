using MurmurManor.Engine.Overlays;

/// <summary>The smoothed frame time and rate across the top of the screen, in yellow.</summary>
public class FPSDisplay : OverlayBehaviour
{
    public float deltaTime;

    private string _text = string.Empty;
    private int _shownTenthsMs = -1;
    private int _shownFps = -1;

    protected override void EveryFrame() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnOverlay()
    {
        var screen = UtilityFrameWork.ScreenSize();
        var h = (int)(screen.Y * 2 / 100);
        var gui = UiSystem.Of(World)?.Overlay;
        if (gui == null || deltaTime <= 0) return;
        var old = gui.FontSize;
        gui.FontSize = h;
        gui.Label(new RectF(0, 0, screen.X, h), Text(), Color.Yellow);
        gui.FontSize = old;
    }

    /// <summary>"{0:0.0} ms ({1:0.} fps)", formatted again only when a shown digit changes.</summary>
    public string Text()
    {
        var ms = deltaTime * 1000f;
        var fps = 1f / deltaTime;
        var tenths = (int)MathF.Round(ms * 10);
        var whole = (int)MathF.Round(fps);
        if (tenths != _shownTenthsMs || whole != _shownFps)
        {
            _shownTenthsMs = tenths;
            _shownFps = whole;
            _text = string.Format("{0:0.0} ms ({1:0.} fps)", ms, fps);
        }
        return _text;
    }
}
