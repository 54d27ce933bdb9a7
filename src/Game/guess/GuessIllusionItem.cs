using MurmurManor.Engine.Tweening;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// One answer card of the illusion game: the voice card's picture, marks, help states and shine over the
/// illusion catalogue, with a may-tap flag of its own. A right answer stops the background music.
/// </summary>
public class GuessIllusionItem : SetupBehaviour
{
    // Greyed out by fifty-fifty: 53 of 255 in each channel.
    private static readonly Color FiftyGrey = new(0.20784314f, 0.20784314f, 0.20784314f, 1f);

    public Transform? rightObject;
    public Transform? wrongObject;
    public Image? iconAnswer;
    public bool isAlreadySet;
    public bool isTrueAnswer;
    public static bool canClick;
    public GuessIllusionData? currentData;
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
        ScreenGuessIllusion.OnResetState += ResetState;
        ScreenGuessIllusion.OnPlayAgain += ResetClick;
    }

    public override void LoadComponents()
    {
        base.LoadComponents();
        rightObject ??= Transform.Find("Mask/Right");
        wrongObject ??= Transform.Find("Mask/Wrong");
        iconAnswer ??= Transform.Find("Mask/IconAnswer")?.GetComponent<Image>();
        LoadComponent.LoadInChildren(ref shineEffect, Transform, GetType());
    }

    protected override void Destroyed()
    {
        if (_button != null) _button.Clicked -= ClickAnswer;
        ScreenGuessIllusion.OnResetState -= ResetState;
        ScreenGuessIllusion.OnPlayAgain -= ResetClick;
    }

    public virtual void SetData(GuessIllusionData guessData, bool isTrueAnswer)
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
        isHasUsed = DataManager.Instance.GetData<DataIllusionUser>()?.IsQuesIllusionHasUsed(guessData.index) ?? false;
        ItemHasUseObj?.SetActive(isHasUsed);
        Show(wrongObject, isHasUsed);
        ActiveHint();
    }

    public virtual bool IsSet() => isAlreadySet;

    public virtual void ResetState()
    {
        // The screen's events are class-wide: a card of a scene already gone ignores them.
        if (!IsAlive) return;
        isAlreadySet = false;
        isTrueAnswer = false;
        canClick = false;
        Show(rightObject, false);
        Show(wrongObject, false);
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

    public virtual void ClickAnswer()
    {
        if (!canClick || isHasUsed) return;
        canClick = false;
        var screen = UIManager.Instance.GetScreen<ScreenGuessIllusion>();
        if (screen != null)
        {
            screen.StopAllCoroutineInScreen();
            screen.StopMusic();
            Show(screen.txtChooseAnswer, false);
            Show(screen.btnListButton, false);
            screen.CanClickBack = false;
            screen.CanHearAgain = false;
        }
        if (showPopupCoroutine != null) StopTask(showPopupCoroutine);
        var audio = AudioManager.Instance;
        if (isTrueAnswer)
        {
            Show(rightObject, true);
            Show(wrongObject, false);
            SoundManager.Instance.PlaySound(AudioType.RightChoice);
            showPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseRight>(GuessItem.ClipLength(audio, AudioType.RightChoice)));
            AnalyticsManager.instance?.LogCompletedGuessLevel(((currentData?.index ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            Show(rightObject, false);
            Show(wrongObject, true);
            SoundManager.Instance.PlaySound(AudioType.WrongChoice);
            showPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseWrong>(GuessItem.ClipLength(audio, AudioType.WrongChoice),
                () => UIManager.Instance.HidePopup<PopupSetting>()));
        }
    }

    public bool IsTrueAnswer() => isTrueAnswer;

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

    public static void SetCanClick(bool canClick) => GuessIllusionItem.canClick = canClick;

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

    private void SetVisibility(float alpha, bool tappable)
    {
        var mask = FirstChildImage();
        if (mask != null) mask.Color = mask.Color.WithAlpha(alpha);
        if (iconAnswer != null) iconAnswer.RaycastTarget = tappable;
    }

    private Image? FirstChildImage() => Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Image>() : null;

    private static void Show(Transform? t, bool on) => t?.SceneObject.SetActive(on);
}
