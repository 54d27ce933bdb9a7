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
        base.LoadComponents();
        GetCanvasGroup();
        GetBackground();
        GetCanvas();
    }

    public virtual void OnInit() => OnHide();

    public virtual void OnShow()
    {
        if (canvasGroup != null) canvasGroup.Interactable = true;
        FrameWorkUtility.SetActive(canvasGroup, true, 0);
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

    public virtual bool OnBack() => false;

    public virtual string GetName() => GetType().FullName ?? GetType().Name;

    public virtual Canvas? GetCanvas()
    {
        if (Canvas == null)
        {
            Canvas = GetComponent<Canvas>();
            MurmurManor.Engine.Logging.Log.Info("Reset Canvas in " + GetType().Name);
        }
        return Canvas;
    }

    public virtual FadeGroup? GetCanvasGroup()
    {
        if (canvasGroup == null)
        {
            canvasGroup = GetComponent<FadeGroup>();
            MurmurManor.Engine.Logging.Log.Info("Reset canvasGroup in " + GetType().Name);
        }
        return canvasGroup;
    }

    public virtual LayoutRect? GetBackground()
    {
        if (Background == null)
        {
            Background = Transform.Find("Background")?.GetComponent<LayoutRect>();
            MurmurManor.Engine.Logging.Log.Info("Reset Background in " + GetType().Name);
        }
        return Background;
    }
}
