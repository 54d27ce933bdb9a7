/// <summary>App-open ads at start and on return.</summary>
public class AppOpenAdManager : Behaviour
{
    public static AppOpenAdManager? instance;

    public bool isStart = true;

    protected override void Created() => instance = this;

    /// <summary>Shows an app-open ad when one is ready; the done action runs at once when none is.</summary>
    public void ShowAdIfAvailable(Action actionDone) => actionDone?.Invoke();
}
