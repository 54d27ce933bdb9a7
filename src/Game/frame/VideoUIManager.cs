/// <summary>A second navigator of the same shape; its arrays are authored and it registers before its first frame.</summary>
public class VideoUIManager : MonoSingleton<VideoUIManager>
{
    public ScreenBase[] arrScreens = Array.Empty<ScreenBase>();
    public Dictionary<string, ScreenBase> dicScreens = new();
    public PopupBase[] arrPopups = Array.Empty<PopupBase>();
    public Dictionary<string, PopupBase> dicPopups = new();

    protected override void BeforeFirstFrame() => OnInit();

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

    public void HandleBackKey() => NavigatorTables.Back(arrScreens, arrPopups);

    public T? ShowScreen<T>() where T : ScreenBase => NavigatorTables.ShowScreen<T>(dicScreens);
    public T? HideScreen<T>() where T : ScreenBase => NavigatorTables.HideScreen<T>(dicScreens);
    public T? GetScreen<T>() where T : ScreenBase => NavigatorTables.GetScreen<T>(dicScreens);
    public T? ShowPopup<T>() where T : PopupBase => NavigatorTables.ShowPopup<T>(dicPopups);
    public T? HidePopup<T>() where T : PopupBase => NavigatorTables.HidePopup<T>(dicPopups);
    public T? GetPopup<T>() where T : PopupBase => NavigatorTables.GetPopup<T>(dicPopups);
}
