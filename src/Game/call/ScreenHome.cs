using MurmurManor.Engine.Permissions;
using MurmurManor.Engine.Tweening;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// The home screen: the hub every mode starts from and every back button returns to. Each way out but the
/// collection and the settings passes the ad gate, and the game goes on in the gate's done action.
/// </summary>
public class ScreenHome : ScreenBase
{
    private const string CAMERA = Permissions.Camera;

    public Button? btnGuess;
    public Button? btnGuessEmoji;
    public Button? btnCollection;
    public Button? btnChat;
    public Button? btnCall;
    public SceneObject? goWaiting;
    public SceneObject? goNative;
    public Transform? _logoTrans;
    public FadeGroup? _cvNotificationUnlock;
    public Transform? _notificationContent;
    public Button? _btnCloseNotification;
    public bool IsNotifyShow;
    public DataUser? _dataUser;
    public bool isFirstOpen;

    public override void OnInit()
    {
        base.OnInit();
        _dataUser = DataManager.Instance.GetData<DataUser>();
        goNative?.SetActive(false);
        if (!isFirstOpen)
        {
            isFirstOpen = true;
            // Real time, so the overlay goes even while the game is paused by the time scale.
            Tween.DelayedCall(4f, () => goWaiting?.SetActive(false)).SetUnscaled();
        }
        if (btnGuess != null) btnGuess.Clicked += PressGuess;
        if (btnGuessEmoji != null) btnGuessEmoji.Clicked += PressGuessEmoji;
        if (btnCollection != null) btnCollection.Clicked += PressCollection;
        if (_btnCloseNotification != null) _btnCloseNotification.Clicked += PressCloseNotification;
        if (btnCall != null) btnCall.Clicked += PressCall;
    }

    public override void OnShow()
    {
        base.OnShow();
        MRECCollapManager.Instance.ShowCollap();
        goNative?.SetActive(true);

        if (_logoTrans != null)
        {
            Tween.Kill(_logoTrans);
            _logoTrans.LocalScale = new System.Numerics.Vector3(0f, 0f, _logoTrans.LocalScale.Z);
            _logoTrans.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        }
        SlideIn(btnGuess, -1600f);
        SlideIn(btnGuessEmoji, 1600f);

        _dataUser ??= DataManager.Instance.GetData<DataUser>();
        var audio = AudioManager.Instance;
        if (!audio.IsMusicPlay()) audio.PlayMusic(AudioType.BG_MUSIC, 1.0f, true);
        if (_dataUser != null && _dataUser.IsGuessEmojiUnlock()) LockBadge()?.SetActive(false);

        FrameWorkUtility.SetActive(_cvNotificationUnlock, false, 0);
        if (_notificationContent != null) Tween.Kill(_notificationContent);
        ScaleXY(_notificationContent, 0f);
        // Back to the hidden state, so a close press during the next pop-in is ignored too.
        IsNotifyShow = false;
    }

    // Every way the screen hides its native view is traced, as the ad view's own hide is.
    private void HideNative()
    {
        if (goNative == null || !goNative.ActiveSelf) return;
        goNative.SetActive(false);
        AdTrace.Banner("native", "hide");
    }

    /// <summary>Shows the native-ad view only while the screen is fully visible.</summary>
    public void CheckShowNative()
    {
        if (cvGroup != null && cvGroup.Alpha == 1f) goNative?.SetActive(true);
    }

    public virtual void ClickSetting()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        UIManager.Instance.ShowPopup<PopupSetting>();
        HideNative();
        DisplayAdsManager.instance?.LoadBannerAds();
        MRECCollapManager.Instance.ShowCollap();
    }

    public virtual void ClickGuess()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        AnalyticsManager.instance?.LogModeSelect("guess");
        HideNative();
        AdGate.Pass(() =>
        {
            OnHide();
            UIManager.Instance.ShowScreen<GuessManager>()?.GuessVoiceOnShow();
        }, AdsManager.CLICK_GUESS);
    }

    public virtual void ClickGuessIllusion()
    {
        AnalyticsManager.instance?.LogModeSelect("guess");
        HideNative();
        AdGate.Pass(() =>
        {
            OnHide();
            UIManager.Instance.ShowScreen<GuessManager>()?.GuessIllusionOnShow();
        }, AdsManager.CLICK_GUESS);
    }

    public virtual void ClickChat()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        AdGate.Pass(() =>
        {
            OnHide();
            UIManager.Instance.ShowScreen<ChatManager>();
        }, AdsManager.CHAT);
    }

    private void PressGuess()
    {
        AdsManager.instance?.SetDone();
        DisplayAdsManager.instance?.LoadBannerAds();
        MRECCollapManager.Instance.ShowCollap();
        ClickGuess();
        // Right after the gate returns, so the music stops while an interstitial may be on screen.
        AudioManager.Instance.StopMusic();
    }

    private void PressGuessEmoji()
    {
        AdsManager.instance?.SetDone();
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_dataUser == null || !_dataUser.IsGuessEmojiUnlock())
        {
            ShowNotification();
            return;
        }
        DisplayAdsManager.instance?.LoadBannerAds();
        MRECCollapManager.Instance.ShowCollap();
        ClickGuessIllusion();
    }

    private void PressCollection()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        OnHide();
        MRECCollapManager.Instance.ShowCollap();
        UIManager.Instance.ShowScreen<ScreenVideoGallery>();
    }

    private void PressCall()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        AnalyticsManager.instance?.LogModeSelect("call");
        AdsManager.instance?.ShowMRECsBottom();
        AdGate.Pass(AskCameraThenOpenGallery, AdsManager.CLICK_CALL);
    }

    private void PressCloseNotification()
    {
        if (!IsNotifyShow) return;
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        FrameWorkUtility.SetActive(_cvNotificationUnlock, false, 0);
        ScaleXY(_notificationContent, 0f);
        IsNotifyShow = false;
    }

    private void ShowNotification()
    {
        FrameWorkUtility.SetActive(_cvNotificationUnlock, true, 0);
        if (_notificationContent == null) return;
        Tween.Kill(_notificationContent);
        _notificationContent.TweenScaleXY(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => IsNotifyShow = true);
    }

    private void AskCameraThenOpenGallery()
    {
        if (Permissions.HasUserAuthorizedPermission(World, CAMERA))
        {
            OpenCallGallery();
            return;
        }
        StartTask(IEAskForPermissions());
    }

    private IEnumerator IEAskForPermissions()
    {
        // The system dialog takes the app out of focus; coming back from it must not bring an app-open ad.
        AppOpenAdManager.ConfigResumeApp = false;
        // Asked again here: the answer may have come in since the gate; each run of the task asks at most once.
        if (!Permissions.HasUserAuthorizedPermission(World, CAMERA))
        {
            var callbacks = new PermissionCallbacks
            {
                Granted = PermissionCallbacks_PermissionGranted,
                Denied = PermissionCallbacks_PermissionDenied,
                DeniedAndDontAskAgain = PermissionCallbacks_PermissionDeniedAndDontAskAgain,
            };
            Permissions.RequestUserPermission(World, CAMERA, callbacks);
        }
        yield return Wait.EndOfFrame;
        Invoke(nameof(SetCanShowAOA), 3f);
        yield return null;
    }

    // Whatever the answer, the gallery opens; the call screen checks the permission again itself.
    private void PermissionCallbacks_PermissionGranted(string permissionName) => OpenCallGallery();

    private void PermissionCallbacks_PermissionDenied(string permissionName) => OpenCallGallery();

    private void PermissionCallbacks_PermissionDeniedAndDontAskAgain(string permissionName) => OpenCallGallery();

    private void SetCanShowAOA() => AppOpenAdManager.ConfigResumeApp = true;

    private static void OpenCallGallery()
    {
        UIManager.Instance.HideScreen<ScreenHome>();
        UIManager.Instance.ShowScreen<ScreenCallGallery>();
    }

    private SceneObject? LockBadge()
        => btnGuessEmoji != null && btnGuessEmoji.Transform.ChildCount > 1 ? btnGuessEmoji.Transform.GetChild(1).SceneObject : null;

    private static void SlideIn(Button? button, float fromX)
    {
        var rect = button?.GetComponent<LayoutRect>();
        if (rect == null) return;
        Tween.Kill(rect);
        rect.AnchoredX = fromX;
        rect.TweenAnchorPosX(0f, 1f);
    }

    private static void ScaleXY(Transform? t, float s)
    {
        if (t != null) t.LocalScale = new System.Numerics.Vector3(s, s, t.LocalScale.Z);
    }
}
