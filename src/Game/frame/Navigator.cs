/// <summary>
/// What both navigators are made of: the screen and popup tables, their registration, the back key and
/// the typed show, hide and get. Each navigator decides how its tables are filled and when it registers.
/// </summary>
public abstract class Navigator<T> : MonoSingleton<T> where T : Navigator<T>
{
    public ScreenBase[] arrScreens = Array.Empty<ScreenBase>();
    public Dictionary<string, ScreenBase> dicScreens = new();
    public PopupBase[] arrPopups = Array.Empty<PopupBase>();
    public Dictionary<string, PopupBase> dicPopups = new();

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
        if (MurmurManor.Engine.Input.Input.BackKeyDown) HandleBackKey();
    }

    /// <summary>Offers the back key to the popups, last collected first, then to the screens.</summary>
    public void HandleBackKey() => NavigatorTables.Back(arrScreens, arrPopups);

    public TScreen? ShowScreen<TScreen>() where TScreen : ScreenBase => NavigatorTables.ShowScreen<TScreen>(dicScreens);
    public TScreen? HideScreen<TScreen>() where TScreen : ScreenBase => NavigatorTables.HideScreen<TScreen>(dicScreens);
    public TScreen? GetScreen<TScreen>() where TScreen : ScreenBase => NavigatorTables.GetScreen<TScreen>(dicScreens);
    public TPopup? ShowPopup<TPopup>() where TPopup : PopupBase => NavigatorTables.ShowPopup<TPopup>(dicPopups);
    public TPopup? HidePopup<TPopup>() where TPopup : PopupBase => NavigatorTables.HidePopup<TPopup>(dicPopups);
    public TPopup? GetPopup<TPopup>() where TPopup : PopupBase => NavigatorTables.GetPopup<TPopup>(dicPopups);
}
