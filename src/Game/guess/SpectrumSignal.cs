using MurmurManor.Engine.Tweening;

/// <summary>One bar of the voice display; its colour overlay fills from the foot as the voice goes by.</summary>
public class SpectrumSignal : SetupBehaviour
{
    public Image? colorMask;

    public override void LoadComponents()
    {
        base.LoadComponents();
        if (colorMask == null && Transform.ChildCount > 0) colorMask = Transform.GetChild(0).GetComponent<Image>();
    }

    public void StartShowColor(float duration, Action? callback = null)
    {
        if (colorMask == null) return;
        var fill = colorMask.TweenFill(1f, duration);
        if (callback != null) fill.OnComplete(callback);
    }

    // A fill still running keeps running: only the value is set back.
    public void HideColor() => colorMask?.TweenFill(0f, 0f);
}
