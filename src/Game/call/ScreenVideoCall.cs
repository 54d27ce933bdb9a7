using MurmurManor.Engine.Permissions;
using MurmurManor.Engine.Tweening;

/// <summary>
/// The call itself: the character's video full screen, a call timer, the player's camera in a small window and
/// the call controls. The call ends by the end button or when the video reaches its end.
/// </summary>
public class ScreenVideoCall : ScreenBase
{
    private const string DONE_RATE = "done_rate";

    public Button? btnCamera;
    public Button? btnVoice;
    public Button? btnRotateCam;
    public Button? btnEndCall;
    public CameraPreview? m_cameraPreview;
    public TextLabel? timer;
    public VideoManager? m_videoManager;
    public ScreenEndCall? EndCallObj;
    public SceneObject? UIButton;
    public int time;
    public bool isCalling;
    public bool isOnCam = true;
    public bool isOnVoice = true;
    public Countdowner cd;

    // The timer's characters, written in place each second so a running call allocates no text.
    private readonly char[] _timeChars = new char[16];
    private int _shownTime = -1;

    public void SetUp(CharacterConfig characterConfig)
    {
        EndCallObj?.SetUp(characterConfig);
        EndCallObj?.Hide();
        UIButton?.SetActive(true);
        m_videoManager?.ChangeVideoSceneCall(characterConfig.Index);
    }

    public override void OnInit()
    {
        base.OnInit();
        EndCallObj?.SetUpCurrentScreen(this);
        SetIcons(btnCamera, isOnCam);
        SetIcons(btnVoice, isOnVoice);
        if (btnCamera != null) btnCamera.Clicked += ClickCamera;
        if (btnVoice != null) btnVoice.Clicked += ClickVoice;
        if (btnRotateCam != null) btnRotateCam.Clicked += ClickRotateCam;
        if (btnEndCall != null) btnEndCall.Clicked += ClickEndCall;
    }

    public override void OnShow()
    {
        base.OnShow();
        isCalling = true;
        UIButton?.SetActive(true);
        var camera = m_cameraPreview;
        if (camera != null)
        {
            var granted = Permissions.HasUserAuthorizedPermission(World, Permissions.Camera);
            camera.SceneObject.SetActive(granted);
            if (granted)
            {
                // The switch keeps its state between calls: a camera switched off stays hidden.
                FrameWorkUtility.SetActive(camera.canvasGroup, isOnCam, 0);
                camera.Init();
            }
        }
        m_videoManager?.PlayVideo();
    }

    public override void OnHide()
    {
        base.OnHide();
        time = 0;
        SetTimer(0);
        m_videoManager?.ClearTexture();
    }

    protected override void EveryFrame()
    {
        if (!isCalling) return;
        if (cd.IsOut())
        {
            cd.StartCd(1f);
            time++;
            SetTimer(time);
        }
        else cd.Cd();
    }

    public void EndingCall()
    {
        m_cameraPreview?.Stop();
        m_videoManager?.ForceStop();
        DisplayAdsManager.instance?.DestroyBanner();
        AudioManager.Instance.PlaySound(AudioType.call_shortEnd);
        Tween.DelayedCall(0.25f, () => AudioManager.Instance.PlaySound(AudioType.call_longEnd)).SetUnscaled();
        EndCallObj?.Show();
        // Only the key's presence counts: the rating is offered after the first call that ends.
        var prefs = World.Prefs;
        if (!prefs.HasKey(DONE_RATE))
        {
            UIManager.Instance.rateManager?.ShowPopup(true);
            prefs.SetInt(DONE_RATE, 0);
            prefs.Save();
        }
        isCalling = false;
        UIButton?.SetActive(false);
    }

    /// <summary>"00:09", "01:40", "1:00:00": minutes roll over at 60 seconds, hours at 60 minutes.</summary>
    public static string FormatTime(int seconds)
    {
        Span<char> chars = stackalloc char[16];
        return new string(chars[..FormatTime(seconds, chars)]);
    }

    /// <summary>Writes the timer's text into <paramref name="into"/> (16 characters hold any int) and returns its length.</summary>
    public static int FormatTime(int seconds, Span<char> into)
    {
        if (seconds < 0) seconds = 0;
        var h = seconds / 3600;
        var m = seconds / 60 % 60;
        var s = seconds % 60;
        var n = 0;
        if (h > 0)
        {
            h.TryFormat(into, out n, default, System.Globalization.CultureInfo.InvariantCulture);
            into[n++] = ':';
        }
        n = TwoDigits(into, n, m);
        into[n++] = ':';
        return TwoDigits(into, n, s);
    }

    private static int TwoDigits(Span<char> into, int at, int value)
    {
        into[at] = (char)('0' + value / 10);
        into[at + 1] = (char)('0' + value % 10);
        return at + 2;
    }

    private void SetTimer(int seconds)
    {
        if (timer == null || (seconds == _shownTime && timer.Text.Length > 0)) return;
        _shownTime = seconds;
        timer.SetText(_timeChars.AsSpan(0, FormatTime(seconds, _timeChars)));
    }

    private void ClickCamera()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        isOnCam = !isOnCam;
        SetIcons(btnCamera, isOnCam);
        if (m_cameraPreview != null && m_cameraPreview.SceneObject.ActiveInHierarchy) m_cameraPreview.TurnOnOffCamera(!isOnCam);
    }

    private void ClickVoice()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        isOnVoice = !isOnVoice;
        SetIcons(btnVoice, isOnVoice);
    }

    private void ClickRotateCam()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (m_cameraPreview != null && m_cameraPreview.SceneObject.ActiveInHierarchy) m_cameraPreview.FlipCamera();
    }

    private void ClickEndCall()
    {
        AdsManager.instance?.ShowMRECsBottom();
        AdGate.Pass(EndingCall, AdsManager.END_CALL);
    }

    // Child 0 is the "off" icon, child 1 the "on" one.
    private static void SetIcons(Button? button, bool isOn)
    {
        if (button == null || button.Transform.ChildCount < 2) return;
        button.Transform.GetChild(0).SceneObject.SetActive(!isOn);
        button.Transform.GetChild(1).SceneObject.SetActive(isOn);
    }
}
