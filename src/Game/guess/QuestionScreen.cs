/*
 * Runs the parts of a question that do not depend on its kind: moving the cards, picking the wrong
 * answers, applying the helps and timing the answer. A replay goes from ShuffleAnswer through
 * ShakeAndRandomAnswerPosition to Landed, which starts the subclass's StartCount321; the subclass
 * then leads into StartCountDown, and running out of time there ends in the wrong-answer popup.
 * Timed steps run as tasks whose handles sit in fields, and a null handle means that step is not
 * pending. The card moves are tweens outside those handles, so StopAllCoroutineInScreen does not
 * stop them.
 */
using System.Numerics;
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.Video;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// What the voice and the illusion question screens share: eight answer cards in a grid and their shuffle, the
/// 8 s countdown bar with its colours and blinking, the helps' buttons and the timed steps of a question. Each
/// screen keeps its own question, its own cards' flag and events, and its own way into the answer phase.
/// </summary>
public abstract class QuestionScreen<TCard> : ScreenBase where TCard : AnswerCard
{
    public const string NORMAL_BAR_COLOR = "#F9E92B";
    public const string ALERT_BAR_COLOR = "#FF0000";
    public const string GREEN_BAR_COLOR = "#6FCA47";
    public const string BLUE_BAR_COLOR = "#43DEE2";

    public GuessManager? guessManager;
    public VideoPlayer? videoPlayer;
    public AudioSource? videoAudioSource;
    public List<TCard>? guessItemList;
    /// <summary>
    /// Anchored positions of the grid slots. After a shuffle, slot p belongs to whichever card
    /// stands at index p of guessItemList, so the list order and the grid order stay in step.
    /// </summary>
    public List<Vector2> answerPositionList = new();
    public Transform? countdown;
    public Transform? txtChooseAnswer;
    public Image? countdownBar;
    public LayoutRect? content;
    public ShuffleZone? shuffleZone;
    public Button? btnBack;
    public Button? btnSetting;
    /// <summary>
    /// Goes false when a shuffle begins and true again in Landed or in a subclass's ResetState. The
    /// back handlers test it, so the player cannot leave while the cards are in flight.
    /// </summary>
    public bool CanClickBack = true;
    public bool CanHearAgain = true;
    public Timer countdownTimer = new();
    public Timer voiceTimer = new();
    public TaskHandle? startSoundCoroutine;
    public TaskHandle? startCountdownCoroutine;
    public TaskHandle? startCount321Coroutine;
    public TaskHandle? delayShowPopupCoroutine;
    public TaskHandle? startAlertCoroutine;
    public Button? _btnHearAgain;
    public Button? _btnFifty;
    public Button? _btnHint;

    /// <summary>
    /// Finished card tweens, counted separately for the flight to the zone and for the flight back
    /// to the grid.
    /// </summary>
    private int _arrived;

    /// <summary>The button that replays the question during the countdown.</summary>
    protected abstract Transform? ListenButton { get; }

    /// <summary>Raises or lowers the class-wide may-tap flag of this game's cards.</summary>
    protected abstract void SetCardsTappable(bool on);

    /// <summary>
    /// An implementation must clear startCount321Coroutine once its count is over, because OnHide
    /// takes a non-null handle to mean that the popup is still counting.
    /// </summary>
    public abstract IEnumerator StartCount321();

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInChildrens(ref guessItemList, Transform, GetType());
        LoadComponent.LoadInParent(ref guessManager, Transform, GetType());
        LoadComponent.LoadInChildren(ref videoPlayer, Transform, GetType());
        var background = Background?.Transform ?? Transform.Find("Background");
        // The ??= assignments keep a reference that is already set, and a missing step in the path
        // leaves the field null.
        countdown ??= background?.Find("TopArea/VoiceUIArea/CountDown");
        countdownBar ??= countdown?.Find("CountDownBar/Bar")?.GetComponent<Image>();
        txtChooseAnswer ??= countdown?.Find("TxtChoose");
        if (content == null)
        {
            var grid = SceneObject.GetComponentInChildren<GridLayout>(true);
            content = grid?.GetComponent<LayoutRect>();
        }
        LoadComponent.LoadInChildren(ref shuffleZone, Transform, GetType());
        // Comes after the search for videoPlayer, since the audio source is taken from the same
        // object.
        if (videoAudioSource == null && videoPlayer != null) videoAudioSource = videoPlayer.GetComponent<AudioSource>();
    }

    public override void OnHide()
    {
        // Must be read before StopAllCoroutineInScreen, which nulls the handle and would make this
        // test false.
        var counting = startCount321Coroutine != null;
        base.OnHide();
        StopAllCoroutineInScreen();
        // The 3-2-1 popup counts on its own clock: left alone it would finish over the screen that comes next.
        if (counting) UIManager.Instance.GetPopup<PopupCount321>()?.StopCount();
        if (videoPlayer != null)
        {
            videoPlayer.Stop();
            videoPlayer.Clip = null;
        }
        SoundManager.Instance?.audioSource?.Stop();
    }

    public virtual void StopAllCoroutineInScreen()
    {
        Stop(ref startSoundCoroutine);
        Stop(ref startCountdownCoroutine);
        Stop(ref startCount321Coroutine);
        Stop(ref delayShowPopupCoroutine);
        Stop(ref startAlertCoroutine);
    }

    // The cards gather on the zone's point, the zone shakes, and they land on the grid in a new order.
    public virtual void ShuffleAnswer()
    {
        var cards = guessItemList;
        var zone = shuffleZone;
        _arrived = 0;
        CanClickBack = false;
        // The slots are read before any card moves; once recorded, later shuffles reuse them.
        GetAnswerPosition();
        AudioManager.Instance.PlaySound(AudioType.shuffle, 1.0f);
        // With nothing to gather, the shuffle still moves on to the next step; without a zone that
        // step goes straight to Landed, so the count-in starts all the same.
        if (cards == null || zone == null || cards.Count == 0)
        {
            ShakeAndRandomAnswerPosition();
            return;
        }
        var target = zone.PositionToShuffle?.WorldPosition ?? zone.GetComponent<LayoutRect>()!.WorldPosition;
        for (var p = 0; p < cards.Count; p++)
        {
            var card = cards[p];
            card.ActiveFifty();
            card.ActiveHint();
            var rect = card.GetComponent<LayoutRect>();
            if (rect == null) continue;
            Tween.Kill(rect);
            // The zone lies exactly over the grid, so the card keeps its place on screen.
            card.Transform.SetParent(zone.Transform);
            rect.AnchoredPosition = answerPositionList[p];
            // WorldPosition is read after the card has been put on its slot, so the difference is
            // the way from there to the target. A slot at (100, 50) whose world position is (300,
            // 200), with a target of (400, 200), gives an end of (200, 50).
            var end = rect.AnchoredPosition + (target - rect.WorldPosition);
            rect.TweenAnchorPos(end, 0.5f).OnComplete(() =>
            {
                if (++_arrived == 4) ShakeAndRandomAnswerPosition();
            });
        }
    }

    /// <summary>
    /// Second half of the shuffle: resets the counter for the flight back, shakes the zone for 1 s,
    /// then sends the cards to their new slots. The cards are children of the zone, so they shake
    /// with it.
    /// </summary>
    public virtual void ShakeAndRandomAnswerPosition()
    {
        _arrived = 0;
        var zoneRect = shuffleZone?.GetComponent<LayoutRect>();
        if (zoneRect == null)
        {
            Landed();
            return;
        }
        Tween.Kill(zoneRect);
        zoneRect.ShakeAnchorPos(1f, 50f, 10, 90f, true).OnComplete(() =>
        {
            var cards = guessItemList!;
            // Reorders guessItemList itself, not a copy; the loop below then sends the card now at
            // index p to slot p.
            FrameWorkUtility.Shuffle(cards);
            for (var p = 0; p < cards.Count; p++)
            {
                var card = cards[p];
                var rect = card.GetComponent<LayoutRect>();
                if (rect == null) continue;
                rect.TweenAnchorPos(answerPositionList[p], 0.5f).OnComplete(() =>
                {
                    // Back under the grid's own parent once it has arrived, undoing the move to
                    // the zone.
                    if (content != null) card.Transform.SetParent(content.Transform);
                    // The equality lets Landed run once per flight: with eight cards the later
                    // landings count 5 to 8 and match nothing.
                    if (++_arrived == 4) Landed();
                });
            }
        });
    }

    private void Landed()
    {
        CanClickBack = true;
        if (guessItemList != null) foreach (var card in guessItemList) card.ActiveShiny();
        startCount321Coroutine = StartTask(StartCount321());
    }

    public virtual void GetAnswerPosition()
    {
        var cards = guessItemList;
        // Equal counts mean the slots are already recorded, so a second call adds nothing.
        if (cards == null || answerPositionList.Count == cards.Count) return;
        foreach (var card in cards) answerPositionList.Add(card.GetComponent<LayoutRect>()?.AnchoredPosition ?? Vector2.Zero);
    }

    /// <summary>
    /// Takes the other seven entries from the question's own block of eight. For index 10 the block
    /// starts at 8 and the result is 8, 9, 11, 12, 13, 14, 15. The catalogue's length is not
    /// checked here, so the last block may name entries that do not exist.
    /// </summary>
    public virtual List<int> GetWrongListIndex(int index)
    {
        var list = new List<int>(7);
        var block = index / 8 * 8;
        for (var j = 0; j < 8; j++)
            if (j != index % 8) list.Add(block + j);
        return list;
    }

    /// <summary>Hands the given entries, in order, to the cards that have no character yet.</summary>
    protected void FillEmptyCards(List<int> listWrongIndex, Action<TCard, int> give)
    {
        var k = 0;
        foreach (var card in guessItemList ?? new List<TCard>())
        {
            // The card with the right answer must have its data before this runs, or it would be
            // given a wrong character here.
            if (card.IsSet()) continue;
            if (k >= listWrongIndex.Count) break;
            give(card, listWrongIndex[k++]);
        }
    }

    /// <summary>Fifty-fifty: half of the wrong cards still in play, rounded up, turn grey and stop taking taps.</summary>
    protected void GreyHalfOfTheWrong()
    {
        var eligible = new List<TCard>();
        foreach (var card in guessItemList ?? new List<TCard>())
            if (!card.IsTrueAnswer() && !card.isHasUsed) eligible.Add(card);
        // Integer division after adding one rounds up: 7 wrong cards give 4 grey ones, 3 give 2,
        // and none give 0. They are taken in list order.
        var grey = (eligible.Count + 1) / 2;
        for (var i = 0; i < grey; i++) eligible[i].DeactiveFifty();
    }

    /// <summary>The hint: every wrong card hides.</summary>
    protected void HideTheWrong()
    {
        foreach (var card in guessItemList ?? new List<TCard>())
            if (!card.IsTrueAnswer()) card.DeactiveHint();
    }

    /// <summary>
    /// Holds a full green bar for time seconds, then empties it over countdownTime. With 8 s the
    /// bar is green down to 6 s left, blue down to 3 s, and blinks from there; at 6 s left it is
    /// filled to 0.75.
    /// </summary>
    public IEnumerator StartCountDown(float countdownTime, float time)
    {
        if (countdownBar != null) countdownBar.FillAmount = 1f;
        UtilityFrameWork.SetImageColorFromHex(countdownBar, GREEN_BAR_COLOR);
        var warning = false;
        yield return Wait.Seconds(time);
        countdownTimer.SetCooldownTime(countdownTime);
        while (!countdownTimer.CheckTimer())
        {
            var left = countdownTimer.GetTimeRemain();
            if (countdownBar != null) countdownBar.FillAmount = left / countdownTime;
            if (left <= 6f && !warning)
            {
                if (left <= 3f)
                {
                    // Without this latch a new blinking task would start on each frame of the last
                    // 3 s.
                    warning = true;
                    startAlertCoroutine = StartTask(StartBlinkAlert());
                    SoundManager.Instance?.PlaySound(AudioType.Warning);
                }
                else UtilityFrameWork.SetImageColorFromHex(countdownBar, BLUE_BAR_COLOR);
            }
            yield return null;
        }
        if (countdownBar != null) countdownBar.FillAmount = 0f;
        // The blinking loop has no end of its own, so it is stopped here before the result is
        // shown.
        Stop(ref startAlertCoroutine);
        Show(txtChooseAnswer, false);
        Show(ListenButton, false);
        SetCardsTappable(false);
        SoundManager.Instance?.PlaySound(AudioType.WrongChoice);
        // This task is about to end by itself, so its handle is dropped; the popup's delay gets
        // its own handle and can still be cancelled when the screen hides.
        startCountdownCoroutine = null;
        delayShowPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseWrong>(AnswerCard.ClipLength(AudioManager.Instance, AudioType.WrongChoice), TimedOut));
    }

    /// <summary>Runs with the wrong-answer popup that the end of the countdown brings.</summary>
    protected virtual void TimedOut() => UIManager.Instance.HidePopup<PopupSetting>();

    public IEnumerator StartBlinkAlert()
    {
        var wait = Wait.Seconds(0.5f);
        while (true)
        {
            UtilityFrameWork.SetImageColorFromHex(countdownBar, ALERT_BAR_COLOR);
            yield return wait;
            UtilityFrameWork.SetImageColorFromHex(countdownBar, NORMAL_BAR_COLOR);
            yield return wait;
        }
    }

    public IEnumerator DelayToShowPopup<T>(float delayTime, Action? action = null) where T : PopupBase
    {
        yield return Wait.Seconds(delayTime);
        // Cleared before the popup opens, so code that the popup sets off finds no pending delay
        // to stop.
        delayShowPopupCoroutine = null;
        UIManager.Instance.ShowPopup<T>();
        action?.Invoke();
    }

    protected void SetHelps(bool on)
    {
        if (_btnFifty != null) _btnFifty.Interactable = on;
        if (_btnHearAgain != null) _btnHearAgain.Interactable = on;
        if (_btnHint != null) _btnHint.Interactable = on;
    }

    /// <summary>
    /// Takes the field by reference so that it can null it; a handle that is null or already
    /// finished is accepted, which lets StopAllCoroutineInScreen be called repeatedly.
    /// </summary>
    protected void Stop(ref TaskHandle? handle)
    {
        if (handle == null) return;
        if (handle.IsRunning) StopTask(handle);
        handle = null;
    }

    protected static void Show(Transform? t, bool on) => t?.SceneObject.SetActive(on);
}
