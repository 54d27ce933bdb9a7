/// <summary>A full screen, shown and hidden by fading its group; it stays in the scene for the whole run.</summary>
public class ScreenBase : SetupBehaviour
{
    public Canvas? Canvas;
    public FadeGroup? cvGroup;
    public Behaviour? uiAnimator;
    public LayoutRect? Background;
    public bool isShowing;

    public override void LoadComponents()
    {
        // Runs at creation and at an authoring reset; fields that are already filled are left
        // alone.
        base.LoadComponents();
        GetCanvasGroup();
        GetBackground();
        GetCanvas();
    }

    /// <summary>
    /// Reached through the navigator's ResetAllScreen, for hidden screens as well as shown ones.
    /// </summary>
    public virtual void OnReset() { }

    /// <summary>
    /// Runs after all the screens are in the navigator's table, so an override may look up other
    /// screens. The base call is what makes a screen start hidden.
    /// </summary>
    public virtual void OnInit() => OnHide();

    public virtual void OnShow()
    {
        FrameWorkUtility.SetActive(cvGroup, true, 0);
        if (cvGroup != null) cvGroup.Interactable = true;
        isShowing = true;
        NavigationTrace.Emit("screen.shown", GetName());
    }

    /// <summary>
    /// Differs from OnShow in not setting Interactable itself; the trace event is the same, so a
    /// listener cannot tell the two apart.
    /// </summary>
    public virtual void ForceOnShow()
    {
        FrameWorkUtility.SetActive(cvGroup, true, 0);
        isShowing = true;
        NavigationTrace.Emit("screen.shown", GetName());
    }

    public virtual void OnHide()
    {
        FrameWorkUtility.SetActive(cvGroup, false, 0);
        if (cvGroup != null) cvGroup.Interactable = false;
        isShowing = false;
        NavigationTrace.Emit("screen.hidden", GetName());
    }

    public virtual void OnRelease() { }

    /// <summary>
    /// Asked only if no popup consumed the back key; returning true stops the screens collected
    /// earlier from being asked.
    /// </summary>
    public virtual bool OnBack() => false;

    /// <summary>
    /// The key the screen is registered under. Two screens of the same class share it by default,
    /// and the second is refused with an error.
    /// </summary>
    public virtual string GetName() => GetType().FullName ?? GetType().Name;

    public virtual Canvas? GetCanvas() => PageLookup.Own(this, ref Canvas, "Canvas");

    public virtual LayoutRect? GetBackground() => PageLookup.Background(this, ref Background);

    public virtual FadeGroup? GetCanvasGroup() => PageLookup.Own(this, ref cvGroup, "cvGroup");
}
