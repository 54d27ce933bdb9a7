/// <summary>
/// Makes the medium rectangle behave like a collapsible banner: it shows at the bottom for a few seconds,
/// collapses into the ordinary banner, and comes back after the refresh interval (game time, both).
/// </summary>
public class MRECCollapManager : MonoSingleton<MRECCollapManager>
{
    /// <summary>Shown while the MREC is up; holds the close button.</summary>
    public SceneObject? _mrecView;
    public Button? _btnClose;

    private TaskHandle? _hideTimer;
    private TaskHandle? _reshowTimer;

    protected override void BeforeFirstFrame()
    {
        if (_btnClose != null) _btnClose.Clicked += HideCollap;
    }

    public void ShowCollap()
    {
        var ads = AdsManager.instance;
        if (ads != null && ads.isDebug) return;
        _mrecView?.SetActive(true);
        ads?.ShowMRECsBottom();
        Restart(ref _hideTimer, HideLater());
        Restart(ref _reshowTimer, ShowLater());
    }

    public void HideCollap()
    {
        _mrecView?.SetActive(false);
        AdsManager.instance?.HideMRECs();
        AdsManager.instance?.ShowBanner();
        Restart(ref _reshowTimer, ShowLater());
    }

    /// <summary>Ends the cycle; the MREC itself stays where it is, for the caller to move or hide.</summary>
    public void HideAndStopCollap()
    {
        _mrecView?.SetActive(false);
        Stop(ref _hideTimer);
        Stop(ref _reshowTimer);
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(AdConfig.collap_life_time);
        _hideTimer = null;
        HideCollap();
    }

    private IEnumerator ShowLater()
    {
        yield return Wait.Seconds(AdConfig.time_refresh_collap_banner);
        _reshowTimer = null;
        ShowCollap();
    }

    // At most one timer of each kind runs: a restart stops the running one first.
    private void Restart(ref TaskHandle? timer, IEnumerator routine)
    {
        Stop(ref timer);
        timer = StartTask(routine);
    }

    private void Stop(ref TaskHandle? timer)
    {
        if (timer != null) StopTask(timer);
        timer = null;
    }
}
