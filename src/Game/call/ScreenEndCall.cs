/// <summary>
/// The end-of-call panel, owned by the ringing screen and by the call screen. Closing it leaves the call for
/// good and brings the player back to the call gallery, which stayed shown underneath.
/// </summary>
public class ScreenEndCall : SetupBehaviour
{
    public TextLabel? tmpName;
    public Image? imgAvatar;
    public Button? btnClose;
    public ScreenBase? currentScreen;

    private bool _bound;

    protected override void BeforeFirstFrame()
    {
        if (_bound || btnClose == null) return;
        _bound = true;
        btnClose.Clicked += ClickClose;
    }

    public void SetUpCurrentScreen(ScreenBase currentScreen) => this.currentScreen = currentScreen;

    public void SetUp(CharacterConfig config)
    {
        if (imgAvatar != null) imgAvatar.Sprite = config.Icon;
        if (tmpName != null) tmpName.Text = config.NameCharacter;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    private void ClickClose()
    {
        // Also when the panel belongs to the ringing screen: the call screen was set up while it rang.
        UIManager.Instance.HideScreen<ScreenVideoCall>();
        AdGate.Pass(() =>
        {
            AdsManager.instance?.SetDone();
            Hide();
            currentScreen?.OnHide();
            AudioManager.Instance.StopSound();
        }, AdsManager.DONE_CALL);
    }
}
