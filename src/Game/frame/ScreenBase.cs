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
        base.LoadComponents();
        GetCanvasGroup();
        GetBackground();
        GetCanvas();
    }

    public virtual void OnReset() { }

    public virtual void OnInit() => OnHide();

    public virtual void OnShow()
    {
        FrameWorkUtility.SetActive(cvGroup, true, 0);
        if (cvGroup != null) cvGroup.Interactable = true;
        isShowing = true;
        NavigationTrace.Emit("screen.shown", GetName());
    }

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

    public virtual LayoutRect? GetBackground()
    {
        if (Background == null)
        {
            Background = Transform.Find("Background")?.GetComponent<LayoutRect>();
            MurmurManor.Engine.Logging.Log.Info("Reset Background in " + GetType().Name);
        }
        return Background;
    }

    public virtual FadeGroup? GetCanvasGroup()
    {
        if (cvGroup == null)
        {
            cvGroup = GetComponent<FadeGroup>();
            MurmurManor.Engine.Logging.Log.Info("Reset cvGroup in " + GetType().Name);
        }
        return cvGroup;
    }
}
