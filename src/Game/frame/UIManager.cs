using Orv.Rate;

/// <summary>
/// The navigator: collects every screen and popup under it, registers each under its class name,
/// and shows, hides or hands out one by type. Showing a screen hides nothing else.
/// </summary>
public class UIManager : Navigator<UIManager>
{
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
}
