using System.Numerics;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Tweening;

/// <summary>
/// The settings popup: sound, music, vibration and notification switches, privacy options and close.
/// Each switch acts on the running players at once and is saved at once.
/// </summary>
public class PopupSetting : PopupBase
{
    private const int VIBRATE_ON_MS = 250;

    public Transform? soundOn;
    public Transform? soundOff;
    public Transform? vibrateOn;
    public Transform? vibrateOff;
    public Transform? notiOn;
    public Transform? notiOff;
    public Transform? musicOn;
    public Transform? musicOff;
    public Button? btnClose;
    public Button? btnVibration;
    public Button? btnNotification;
    public Button? btnSound;
    public Button? btnMusic;
    public Button? _privacyButton;

    private static DataUser? User => DataManager.Instance.GetData<DataUser>();

    public override void LoadComponents()
    {
        base.LoadComponents();
        var bg = Background?.Transform;
        if (bg == null) return;
        soundOn ??= bg.Find("Settings/Sound/Button/SoundOn");
        soundOff ??= bg.Find("Settings/Sound/Button/SoundOff");
        vibrateOn ??= bg.Find("Settings/Vibration/Button/VibrateOn");
        vibrateOff ??= bg.Find("Settings/Vibration/Button/VibrateOff");
        notiOn ??= bg.Find("Settings/Notification/Button/NotiOn");
        notiOff ??= bg.Find("Settings/Notification/Button/NotiOff");
    }

    public override void OnInit()
    {
        base.OnInit();
        if (btnSound != null) btnSound.Clicked += ClickSound;
        if (btnMusic != null) btnMusic.Clicked += ClickMusic;
        if (btnNotification != null) btnNotification.Clicked += ClickNotification;
        if (btnVibration != null) btnVibration.Clicked += ClickVibrate;
        if (btnClose != null) btnClose.Clicked += ClickClose;
    }

    protected override void BeforeFirstFrame()
    {
        var audio = AudioManager.Instance;
        var user = User;
        var vibrationOn = user?.dataSave.isVibrationOn ?? true;
        CheckSettingState(audio.isSoundOn, soundOn?.SceneObject, soundOff?.SceneObject);
        CheckSettingState(user?.HasMusic() ?? true, musicOn?.SceneObject, musicOff?.SceneObject);
        CheckSettingState(vibrationOn, vibrateOn?.SceneObject, vibrateOff?.SceneObject);
        CheckSettingState(user?.dataSave.isNotiOn ?? true, notiOn?.SceneObject, notiOff?.SceneObject);

        var sound = SoundManager.Instance;
        sound.SetSound(audio.isSoundOn);
        sound.SetVibrate(vibrationOn);

        if (_privacyButton != null)
        {
            _privacyButton.Clicked += ShowPrivacyOptionsForm;
            _privacyButton.SceneObject.SetActive(PrivacyOptionsRequired());
        }
    }

    // The consent service tells us only its status: privacy options are there to change an answer wherever
    // consent rules apply to the player at all.
    private static bool PrivacyOptionsRequired()
        => AdPlatform.Consent.Status is ConsentStatus.Required or ConsentStatus.Obtained;

    public void ShowPrivacyOptionsForm()
    {
        AdPlatform.Consent.ShowPrivacyOptionsForm(_ =>
        {
            // Dismissed or failed alike: the button stays usable only while the options still apply.
            if (_privacyButton != null && _privacyButton.IsAlive) _privacyButton.Interactable = PrivacyOptionsRequired();
        });
    }

    public override void OnShow()
    {
        base.OnShow();
        if (Background == null) return;
        var bg = Background.Transform;
        Tween.Kill(bg);
        bg.LocalScale = Vector3.Zero;
        Tween.Sequence()
            .Append(bg.TweenScale(1.1f, 0.2f))
            .Append(bg.TweenScale(1f, 0.1f))
            .SetTarget(bg);
    }

    public override void OnHide()
    {
        // A popup that is not up has nothing to shrink away: at start-up, or when a wrong answer closes it unopened.
        if (Background == null || !isShowing)
        {
            base.OnHide();
            return;
        }
        var bg = Background.Transform;
        Tween.Kill(bg);
        bg.LocalScale = Vector3.One;
        // The popup keeps blocking input until the panel has shrunk away.
        Tween.Sequence()
            .Append(bg.TweenScale(1.1f, 0.1f))
            .Append(bg.TweenScale(0f, 0.2f))
            .OnComplete(() => base.OnHide())
            .SetTarget(bg);
    }

    public virtual void CheckSettingState(bool isOn, SceneObject? onObject, SceneObject? offObject)
    {
        onObject?.SetActive(isOn);
        offObject?.SetActive(!isOn);
    }

    public virtual void ClickSound()
    {
        var audio = AudioManager.Instance;
        // Played before the switch, so the click is still heard when sound goes off.
        audio.PlayOnceShot(AudioType.CLICK);
        var isOn = !audio.isSoundOn;
        audio.SetSound(isOn);
        SoundManager.Instance.SetSound(isOn);
        User?.SetSound(isOn);
        CheckSettingState(isOn, soundOn?.SceneObject, soundOff?.SceneObject);
    }

    public void ClickMusic()
    {
        var audio = AudioManager.Instance;
        audio.PlaySound(AudioType.CLICK, 1.0f);
        var user = User;
        if (user == null) return;
        user.SetMusic(!user.HasMusic());
        audio.SetMusic(user.HasMusic());
        CheckSettingState(user.HasMusic(), musicOn?.SceneObject, musicOff?.SceneObject);
    }

    public virtual void ClickNotification()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        var user = User;
        if (user == null) return;
        var isOn = !user.dataSave.isNotiOn;
        user.SetNoti(isOn);
        CheckSettingState(isOn, notiOn?.SceneObject, notiOff?.SceneObject);
        // The switch is obeyed, not only stored: off cancels what is scheduled, on fills the rest of this month.
        var reminders = NotificationManager.instance;
        if (reminders != null && reminders.IsAlive) reminders.SetRemindersOn(isOn);
    }

    public virtual void ClickVibrate()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        var user = User;
        if (user == null) return;
        var isOn = !user.dataSave.isVibrationOn;
        SoundManager.Instance.SetVibrate(isOn);
        user.SetVibration(isOn);
        CheckSettingState(isOn, vibrateOn?.SceneObject, vibrateOff?.SceneObject);
        // A short buzz, so the player feels what was just switched on.
        if (isOn) World.Services.Get<IVibration>()?.Vibrate(VIBRATE_ON_MS);
    }

    public virtual void ClickClose()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        OnHide();
        // Whichever of the two screens is fully visible gets its native-ad view back.
        var ui = UIManager.Instance;
        ui.GetScreen<ScreenHome>()?.CheckShowNative();
        ui.GetScreen<ScreenGuess>()?.CheckShowNative();
    }
}
