/*
 * Takes an incoming call from the first ring to the player's answer. SetUpUI puts the caller on
 * this screen and on its end-of-call panel, and OnShow starts the ringtone and, if the user has
 * vibration on, the buzz. Accepting ends both and swaps to ScreenVideoCall; declining goes through
 * the ad gate to the panel.
 */
using MurmurManor.Engine.Tweening;

/// <summary>
/// The phone ringing: the caller's name and picture, the ringtone on the music channel and a buzz of 1 s every
/// 2 s, until the player accepts (the call screen takes over) or declines (the end-of-call panel shows).
/// </summary>
public class ScreenReng : ScreenBase
{
    private const int VIBRATION_MS = 1000;

    public Button? btnAccept;
    public Button? btnDelince;
    public TextLabel? nameCharacter;
    public Image? avatarCharacter;
    public Image? avatarBackground;
    public ScreenEndCall? screenEndCall;

    public void SetUpUI(CharacterConfig config)
    {
        if (nameCharacter != null) nameCharacter.Text = config.NameCharacter;
        if (avatarCharacter != null) avatarCharacter.Sprite = config.Icon;
        if (avatarBackground != null) avatarBackground.Sprite = config.Icon;
        screenEndCall?.SetUp(config);
    }

    public override void OnInit()
    {
        base.OnInit();
        // Gives the panel the screen that its close button has to hide.
        screenEndCall?.SetUpCurrentScreen(this);
        if (btnAccept != null) btnAccept.Clicked += ClickAccept;
        if (btnDelince != null) btnDelince.Clicked += ClickDelince;
    }

    public override void OnShow()
    {
        base.OnShow();
        screenEndCall?.Hide();
        AudioManager.Instance.PlayMusic(AudioType.call_ring, 1.0f, true);
        var user = DataManager.Instance.GetData<DataUser>();
        // Buzzes start at 0.5 s, 2.5 s, 4.5 s and so on, each followed by a 1 s pause. The method
        // is called by name, so it must keep taking no arguments.
        if (user != null && user.HasVibration()) InvokeRepeating(nameof(StartVibration), 0.5f, 2f);
    }

    public override void OnHide()
    {
        base.OnHide();
        screenEndCall?.Hide();
    }

    public void StartVibration() => vibrate.Vibrate(VIBRATION_MS);

    /// <summary>
    /// Ends the repeat started in OnShow and also cuts short a buzz already under way.
    /// </summary>
    public void CanceiVibration()
    {
        CancelInvoke();
        vibrate.Cancel();
    }

    private void ClickAccept()
    {
        DisplayAdsManager.instance?.LoadBannerAds();
        MRECCollapManager.Instance.ShowCollap();
        AudioManager.Instance.StopMusic();
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        CanceiVibration();
        UIManager.Instance.ShowScreen<ScreenVideoCall>();
        UIManager.Instance.HideScreen<ScreenReng>();
    }

    private void ClickDelince()
    {
        DisplayAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.ShowMRECsBottom();
        AudioManager.Instance.PlaySound(AudioType.call_shortEnd);
        AudioManager.Instance.StopMusic();
        AdGate.Pass(() =>
        {
            screenEndCall?.Show();
            CanceiVibration();
            // The long tone follows the panel by half a second, in unscaled time so that a paused
            // time scale can't hold it back.
            Tween.DelayedCall(0.5f, () => AudioManager.Instance.PlaySound(AudioType.call_longEnd)).SetUnscaled();
        }, AdsManager.DELINCE);
    }
}
