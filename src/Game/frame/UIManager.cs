using Orv.Rate;

/// <summary>
/// The navigator: collects every screen and popup under it, registers each under its class name,
/// and shows, hides or hands out one by type. Showing a screen hides nothing else.
/// </summary>
public class UIManager : MonoSingleton<UIManager>
{
    public ScreenBase[] arrScreens = Array.Empty<ScreenBase>();
    public Dictionary<string, ScreenBase> dicScreens = new();
    public PopupBase[] arrPopups = Array.Empty<PopupBase>();
    public Dictionary<string, PopupBase> dicPopups = new();
    public RateManager? rateManager;

    protected override void Created()
    {
        SetupCreated();
        OnInit();
    }

    public override void LoadComponents()
    {
        base.LoadComponents();
        GetAllScreenAndPopup();
    }

    public virtual void GetAllScreenAndPopup()
    {
        if (arrScreens.Length == 0 && arrPopups.Length == 0) ReturnScreenAndPopup(SceneObject);
    }

    public virtual void ReturnScreenAndPopup(SceneObject parent)
    {
        var t = parent.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            MurmurManor.Engine.Logging.Log.Info(child.Name);
            var screen = child.GetComponent<ScreenBase>();
            if (screen != null)
            {
                arrScreens = [.. arrScreens, screen];
                ReturnScreenAndPopup(child);
                continue;
            }
            var popup = child.GetComponent<PopupBase>();
            if (popup != null)
            {
                arrPopups = [.. arrPopups, popup];
                ReturnScreenAndPopup(child);
            }
        }
    }

    public void OnInit() => NavigatorTables.Register(arrScreens, dicScreens, arrPopups, dicPopups);

    public void OnRelease()
    {
        foreach (var s in arrScreens) s.OnRelease();
    }

    public void ResetAllScreen()
    {
        foreach (var s in arrScreens) s.OnReset();
    }

    protected override void EveryFrame()
    {
        if (BackKeyProbe.WentDown()) HandleBackKey();
    }

    /// <summary>Offers the back key to the popups, last collected first, then to the screens.</summary>
    public void HandleBackKey() => NavigatorTables.Back(arrScreens, arrPopups);

    public T? ShowScreen<T>() where T : ScreenBase => NavigatorTables.ShowScreen<T>(dicScreens);
    public T? HideScreen<T>() where T : ScreenBase => NavigatorTables.HideScreen<T>(dicScreens);
    public T? GetScreen<T>() where T : ScreenBase => NavigatorTables.GetScreen<T>(dicScreens);
    public T? ShowPopup<T>() where T : PopupBase => NavigatorTables.ShowPopup<T>(dicPopups);
    public T? HidePopup<T>() where T : PopupBase => NavigatorTables.HidePopup<T>(dicPopups);
    public T? GetPopup<T>() where T : PopupBase => NavigatorTables.GetPopup<T>(dicPopups);
}
