/// <summary>A popup, shown and hidden by fading its group; it stays in the scene for the whole run.</summary>
public class PopupBase : SetupBehaviour
{
    public Canvas? Canvas;
    public FadeGroup? canvasGroup;
    public Behaviour? uiAnimator;
    public LayoutRect? Background;
    public bool isShowing;

    public override void LoadComponents()
    {
        // The getters fill only empty fields, so references assigned by hand survive both creation
        // and an authoring reset.
        base.LoadComponents();
        GetCanvasGroup();
        GetBackground();
        GetCanvas();
    }

    /// <summary>
    /// Registration calls this, so a popup starts hidden and emits one "popup.hidden" before it was
    /// ever shown. An override that leaves out the base call must set the starting state itself.
    /// </summary>
    public virtual void OnInit() => OnHide();

    public virtual void OnShow()
    {
        if (canvasGroup != null) canvasGroup.Interactable = true;
        FrameWorkUtility.SetActive(canvasGroup, true, 0);
        // Set, and traced, even when there is no canvasGroup.
        isShowing = true;
        NavigationTrace.Emit("popup.shown", GetName());
    }

    public virtual void OnHide()
    {
        if (canvasGroup != null) canvasGroup.Interactable = false;
        FrameWorkUtility.SetActive(canvasGroup, false, 0);
        isShowing = false;
        NavigationTrace.Emit("popup.hidden", GetName());
    }

    public virtual void OnRelease() { }

    /// <summary>
    /// False passes the back key to the next page; an override returns true to consume it.
    /// </summary>
    public virtual bool OnBack() => false;

    /// <summary>
    /// Serves as the registration key that typed lookups compare with the requested type's full
    /// name, so an override changes how the popup is found.
    /// </summary>
    public virtual string GetName() => GetType().FullName ?? GetType().Name;

    public virtual Canvas? GetCanvas() => PageLookup.Own(this, ref Canvas, "Canvas");

    public virtual FadeGroup? GetCanvasGroup() => PageLookup.Own(this, ref canvasGroup, "canvasGroup");

    public virtual LayoutRect? GetBackground() => PageLookup.Background(this, ref Background);
}
