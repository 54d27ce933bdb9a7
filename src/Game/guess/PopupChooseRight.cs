using MurmurManor.Engine.Tweening;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>The right-answer popup: confetti and the character for 2 s, then the character's video.</summary>
public class PopupChooseRight : PopupBase
{
    public GuessManager? guessManager;
    public Transform? fxConfetti;
    public LayoutRect? rectCharacter;
    public Image? imgIcon;

    public override void LoadComponents()
    {
        base.LoadComponents();
        // The popup lies beside the hub in the scene, so the hub is found through the navigator when not authored.
        LoadComponent.LoadInParent(ref guessManager, Transform, GetType());
        var background = Background?.Transform ?? Transform.Find("Background");
        fxConfetti ??= background?.Find("ConfettiBurst");
        rectCharacter ??= background?.Find("ImgCharacter")?.GetComponent<LayoutRect>();
    }

    public void SetImgIcon(string? sprite)
    {
        if (imgIcon != null) imgIcon.Sprite = sprite;
    }

    public override void OnShow()
    {
        base.OnShow();
        fxConfetti?.SceneObject.SetActive(true);
        AudioManager.Instance.PlaySound(AudioType.Confetti, 1.0f);
        if (rectCharacter != null)
        {
            rectCharacter.ShakeAnchorPos(0.5f, 100f, 10, 90f, true);
            rectCharacter.Transform.TweenScale(1f, 0.75f).SetEase(Ease.OutElastic);
        }
        StartTask(DelayHide(2f));
    }

    public override void OnHide()
    {
        base.OnHide();
        fxConfetti?.SceneObject.SetActive(false);
    }

    public IEnumerator DelayHide(float delayTime)
    {
        yield return Wait.Seconds(delayTime);
        var hub = guessManager ?? UIManager.Instance.GetScreen<GuessManager>();
        hub?.screenShowVideo?.OnShow();
        DisplayAdsManager.instance?.LoadBannerAds();
        // The rating panel that showing may offer hides the MREC and brings its cycle back when it closes;
        // the MREC must not come up over the panel's stars meanwhile.
        if (UIManager.Instance.rateManager is not { IsUp: true }) MRECCollapManager.Instance.ShowCollap();
        OnHide();
    }
}
