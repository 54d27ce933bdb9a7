using MurmurManor.Engine.Tweening;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// One answer card of the voice game: the character's picture with its right, wrong and used marks, the greyed
/// and hidden states of the helps, a shine sweep, and the one tap that ends the question.
/// </summary>
public class GuessItem : SetupBehaviour
{
    // Greyed out by fifty-fifty: 53 of 255 in each channel.
    private static readonly Color FiftyGrey = new(0.20784314f, 0.20784314f, 0.20784314f, 1f);

    public Transform? rightObject;
    public Transform? wrongObject;
    public Image? iconAnswer;
    public bool isAlreadySet;
    public bool isTrueAnswer;
    public static bool canClick;
    public GuessData? currentData;
    public SceneObject? ItemHasUseObj;
    public TaskHandle? showPopupCoroutine;
    public ShineEffect? shineEffect;
    public bool isHasUsed;

    private Button? _button;

    protected override void Created()
    {
        base.Created();
        _button = iconAnswer?.GetComponent<Button>();
        if (_button != null) _button.Clicked += ClickAnswer;
        ScreenGuess.OnResetState += ResetState;
        ScreenGuess.OnPlayAgain += ResetClick;
    }

    protected override void Destroyed()
    {
        if (_button != null) _button.Clicked -= ClickAnswer;
        ScreenGuess.OnResetState -= ResetState;
        ScreenGuess.OnPlayAgain -= ResetClick;
    }

    public override void LoadComponents()
    {
        base.LoadComponents();
        rightObject ??= Transform.Find("Mask/Right");
        wrongObject ??= Transform.Find("Mask/Wrong");
        iconAnswer ??= Transform.Find("Mask/IconAnswer")?.GetComponent<Image>();
        LoadComponent.LoadInChildren(ref shineEffect, Transform, GetType());
    }

    public virtual void SetData(GuessData guessData, bool isTrueAnswer)
    {
        currentData = guessData;
        this.isTrueAnswer = isTrueAnswer;
        Show(rightObject, false);
        Show(wrongObject, false);
        if (iconAnswer != null)
        {
            Tween.Kill(iconAnswer);
            iconAnswer.Sprite = guessData.answerImg;
            iconAnswer.Color = Color.White;
            iconAnswer.RaycastTarget = true;
        }
        isAlreadySet = true;
        isHasUsed = DataManager.Instance.GetData<DataUser>()?.IsQuestionHadUsed(guessData.index) ?? false;
        ItemHasUseObj?.SetActive(isHasUsed);
        Show(wrongObject, isHasUsed);
        ActiveHint();
    }

    public virtual bool IsSet() => isAlreadySet;

    public bool IsTrueAnswer() => isTrueAnswer;

    public virtual void ResetState()
    {
        // The screen's events are class-wide: a card of a scene already gone ignores them.
        if (!IsAlive) return;
        isAlreadySet = false;
        isTrueAnswer = false;
        canClick = false;
        ItemHasUseObj?.SetActive(isHasUsed);
        Show(wrongObject, isHasUsed);
    }

    public virtual void ResetClick()
    {
        if (!IsAlive) return;
        canClick = false;
        Show(rightObject, false);
        Show(wrongObject, isHasUsed);
    }

    public virtual void ActiveShiny()
    {
        if (shineEffect == null) return;
        var shine = shineEffect;
        Tween.Kill(shine);
        shine.Factor = 0f;
        Tween.To(() => shine.Factor, v => shine.Factor = v, 1f, 1f).SetTarget(shine);
    }

    public void ActiveFifty()
    {
        if (iconAnswer == null) return;
        Tween.Kill(iconAnswer);
        iconAnswer.Color = Color.White;
        iconAnswer.RaycastTarget = true;
    }

    public void DeactiveFifty()
    {
        if (iconAnswer == null) return;
        Tween.Kill(iconAnswer);
        iconAnswer.TweenColor(FiftyGrey, 0.5f);
        iconAnswer.RaycastTarget = false;
    }

    public void ActiveHint() => SetVisibility(1f / 255f, true);

    public void DeactiveHint() => SetVisibility(0f, false);

    public static void SetCanClick(bool canClick) => GuessItem.canClick = canClick;

    public virtual void ClickAnswer()
    {
        if (!canClick || isHasUsed) return;
        canClick = false;
        var screen = UIManager.Instance.GetScreen<ScreenGuess>();
        if (screen != null)
        {
            screen.StopAllCoroutineInScreen();
            Show(screen.txtChooseAnswer, false);
            Show(screen.btnListenAgain, false);
            screen.StopMusicFx();
            screen.CanClickBack = false;
            screen.CanHearAgain = false;
            screen.videoPlayer?.Stop();
        }
        if (showPopupCoroutine != null) StopTask(showPopupCoroutine);
        var audio = AudioManager.Instance;
        if (isTrueAnswer)
        {
            Show(rightObject, true);
            Show(wrongObject, false);
            SoundManager.Instance.PlaySound(AudioType.RightChoice);
            showPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseRight>(ClipLength(audio, AudioType.RightChoice)));
            AnalyticsManager.instance?.LogCompletedGuessLevel(((currentData?.index ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            Show(rightObject, false);
            Show(wrongObject, true);
            SoundManager.Instance.PlaySound(AudioType.WrongChoice);
            showPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseWrong>(ClipLength(audio, AudioType.WrongChoice),
                () => UIManager.Instance.HidePopup<PopupSetting>()));
        }
    }

    public IEnumerator DelayToShowPopup<T>(float delayTime, Action? action = null) where T : PopupBase
    {
        yield return Wait.Seconds(delayTime);
        UIManager.Instance.ShowPopup<T>();
        action?.Invoke();
        showPopupCoroutine = null;
    }

    /// <summary>Whether the card shows its content (false once the hint has hidden it).</summary>
    public bool IsVisible
    {
        get
        {
            var mask = FirstChildImage();
            return mask == null || mask.Color.A > 0f;
        }
    }

    internal static float ClipLength(AudioManager audio, AudioType type) => audio.GetClip(type)?.Length ?? 0f;

    private void SetVisibility(float alpha, bool tappable)
    {
        var mask = FirstChildImage();
        if (mask != null) mask.Color = mask.Color.WithAlpha(alpha);
        if (iconAnswer != null) iconAnswer.RaycastTarget = tappable;
    }

    private Image? FirstChildImage() => Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Image>() : null;

    private static void Show(Transform? t, bool on) => t?.SceneObject.SetActive(on);
}
