/*
 * Binds one GuessData to a card and plays its video through GuessManager's video screen. Init has
 * to come first, since both buttons work on the stored _guessData. A watch press and an earned
 * reward both lead to ShowVideo and then stop the music.
 */
using System.Numerics;
using MurmurManor.Engine.Tweening;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// One video of the collection: the character's picture, a watch button, and while the video is locked an
/// unlock button that asks for a rewarded ad. It pops in by scale each time the collection shows.
/// </summary>
public class ItemVideoGallery : Behaviour
{
    public Button? _btnOnClick;
    public Button? _btnAds;
    public Image? _iconImg;
    public Transform? _bgTrans;
    public GuessManager? _guessManager;
    public GuessData? _guessData;

    protected override void BeforeFirstFrame()
    {
        if (_btnOnClick != null) _btnOnClick.Clicked += ClickWatch;
        if (_btnAds != null) _btnAds.Clicked += ClickUnlock;
    }

    public void Init(GuessData guessData, float timeDelay, bool isAds)
    {
        _guessData = guessData;
        if (_iconImg != null) _iconImg.Sprite = guessData.spriteCollection;
        if (_bgTrans != null)
        {
            // A pop-in from an earlier Init may still be running and would compete with the new
            // one for the scale.
            Tween.Kill(_bgTrans);
            // With a timeDelay of 0.1 the card stays at zero size for 0.1 s and is full size at
            // 0.3 s.
            _bgTrans.LocalScale = new Vector3(0f, 0f, _bgTrans.LocalScale.Z);
            _bgTrans.TweenScaleXY(1f, 0.2f).SetDelay(timeDelay);
        }
        _btnAds?.SceneObject.SetActive(isAds);
    }

    public void ShowVideo()
    {
        if (_guessData == null) return;
        // The first press shows the GuessManager screen and keeps it; later presses call OnShow on
        // the kept one.
        if (_guessManager == null) _guessManager = UIManager.Instance.ShowScreen<GuessManager>();
        else _guessManager.OnShow();
        _guessManager?.screenShowVideo?.ShowFromGallery(_guessData);
    }

    public void KillAnim()
    {
        if (_bgTrans == null) return;
        Tween.Kill(_bgTrans);
        var p = _bgTrans.LocalPosition;
        _bgTrans.LocalPosition = new Vector3(0f, 0f, p.Z);
    }

    private void ClickWatch()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        ShowVideo();
        AudioManager.Instance.StopMusic();
    }

    private void ClickUnlock()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        // Nothing is unlocked until the gate runs this action; the video is then recorded as
        // unlocked by its index.
        AdGate.Reward(() =>
        {
            Log.Error("SHOW ADS");
            if (_guessData != null) DataManager.Instance.GetData<DataUser>()?.UnlockVideo(_guessData.index);
            _btnAds?.SceneObject.SetActive(false);
            ShowVideo();
            AudioManager.Instance.StopMusic();
        });
    }
}
