using MurmurManor.Engine.Tweening;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// What the voice and the illusion answer cards share: the picture with its right, wrong and used marks, the
/// greyed and hidden states of the helps, the shine sweep, and the result of the one tap. Each game's card keeps
/// its own data, its own may-tap flag and its own screen.
/// </summary>
public abstract class AnswerCard : SetupBehaviour
{
    // Greyed out by fifty-fifty: 53 of 255 in each channel.
    private static readonly Color FiftyGrey = new(0.20784314f, 0.20784314f, 0.20784314f, 1f);

    public Transform? rightObject;
    public Transform? wrongObject;
    public Image? iconAnswer;
    public bool isAlreadySet;
    public bool isTrueAnswer;
    public SceneObject? ItemHasUseObj;
    public TaskHandle? showPopupCoroutine;
    public ShineEffect? shineEffect;
    public bool isHasUsed;

    protected Button? _button;

    /// <summary>The game's class-wide flag: one tap is accepted while it is true.</summary>
    protected abstract bool MayTap { get; set; }

    /// <summary>The entry index of the character on the card, for the level that a right answer completes.</summary>
    protected abstract int AnswerIndex { get; }

    protected override void Created()
    {
        base.Created();
        _button = iconAnswer?.GetComponent<Button>();
        if (_button != null) _button.Clicked += ClickAnswer;
    }

    protected override void Destroyed()
    {
        if (_button != null) _button.Clicked -= ClickAnswer;
    }

    public override void LoadComponents()
    {
        base.LoadComponents();
        rightObject ??= Transform.Find("Mask/Right");
        wrongObject ??= Transform.Find("Mask/Wrong");
        iconAnswer ??= Transform.Find("Mask/IconAnswer")?.GetComponent<Image>();
        LoadComponent.LoadInChildren(ref shineEffect, Transform, GetType());
    }

    /// <summary>Puts a character on the card: marks hidden, picture opaque and tappable, used marks as saved.</summary>
    protected void ShowCharacter(string? answerImg, bool isTrueAnswer, bool used)
    {
        this.isTrueAnswer = isTrueAnswer;
        Show(rightObject, false);
        Show(wrongObject, false);
        if (iconAnswer != null)
        {
            Tween.Kill(iconAnswer);
            iconAnswer.Sprite = answerImg;
            iconAnswer.Color = Color.White;
            iconAnswer.RaycastTarget = true;
        }
        isAlreadySet = true;
        isHasUsed = used;
        ItemHasUseObj?.SetActive(isHasUsed);
        Show(wrongObject, isHasUsed);
        ActiveHint();
    }

    public virtual bool IsSet() => isAlreadySet;

    public bool IsTrueAnswer() => isTrueAnswer;

    public virtual void ResetClick()
    {
        // The screen's events are class-wide: a card of a scene already gone ignores them.
        if (!IsAlive) return;
        MayTap = false;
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

    /// <summary>The one tap: the question stops on the card's screen, the mark shows, and the result popup follows its sound.</summary>
    public virtual void ClickAnswer()
    {
        if (!MayTap || isHasUsed) return;
        MayTap = false;
        StopQuestion();
        if (showPopupCoroutine != null) StopTask(showPopupCoroutine);
        var audio = AudioManager.Instance;
        if (isTrueAnswer)
        {
            Show(rightObject, true);
            Show(wrongObject, false);
            SoundManager.Instance.PlaySound(AudioType.RightChoice);
            showPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseRight>(ClipLength(audio, AudioType.RightChoice)));
            AnalyticsManager.instance?.LogCompletedGuessLevel((AnswerIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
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

    /// <summary>What the tap stops on the card's own question screen.</summary>
    protected abstract void StopQuestion();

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

    protected static void Show(Transform? t, bool on) => t?.SceneObject.SetActive(on);

    private void SetVisibility(float alpha, bool tappable)
    {
        var mask = FirstChildImage();
        if (mask != null) mask.Color = mask.Color.WithAlpha(alpha);
        if (iconAnswer != null) iconAnswer.RaycastTarget = tappable;
    }

    private Image? FirstChildImage() => Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Image>() : null;
}
