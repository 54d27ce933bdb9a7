using MurmurManor.Engine.Tweening;

/// <summary>The wrong-answer popup: play the question again behind an interstitial, or skip it behind a rewarded ad.</summary>
public class PopupChooseWrong : PopupBase
{
    public GuessManager? guessManager;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInParent(ref guessManager, Transform, GetType());
    }

    public override void OnShow()
    {
        MRECCollapManager.Instance.HideAndStopCollap();
        AdsManager.instance?.ShowMRECsCenter();
        if (Background != null)
        {
            Tween.Kill(Background.Transform);
            Background.Transform.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
        }
        base.OnShow();
        Background?.Transform.TweenScale(1f, 1f).SetEase(Ease.OutElastic);
    }

    public virtual void ClickPlayAgain()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        AdsManager.instance?.HideMRECs();
        AdsManager.instance?.HideBanner();
        base.OnHide();
        AdGate.Pass(() =>
        {
            MRECCollapManager.Instance.ShowCollap();
            guessManager?.PlayAgain();
        }, AdsManager.PLAY_AGAIN);
    }

    public virtual void ClickNextLevel()
    {
        AdsManager.instance?.HideMRECs();
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        base.OnHide();
        var rewarded = false;
        Action skip = () =>
        {
            rewarded = true;
            MRECCollapManager.Instance.ShowCollap();
            guessManager?.NextQuestion();
        };
        AdGate.Reward(skip);
        // No ad could be shown (the gate has said so in its toast): the popup comes back rather than leaving
        // the player on a question that can no longer be answered.
        if (!rewarded && !ReferenceEquals(AdsManager.actionRewarded, skip)) OnShow();
    }
}
