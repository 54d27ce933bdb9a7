/*
 * Keeps a picture covered through the count-in, reveals it and times the guess. SetupGuess deals
 * the cards and starts StartCount321; ClickPlay adds a short pause, and Reveal then starts two
 * delayed tweens, one lifting the cover and one clearing the smoke and starting the countdown.
 * Those tweens are not among the task handles of the base class, so whoever interrupts a reveal
 * must call KillReveal as well as StopAllCoroutineInScreen. Looking again fades the cover back
 * first and then replays the same question through the shuffle.
 */
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.Video;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// The illusion question screen: a character hides in a picture that starts covered; after the 3-2-1 the cover
/// vanishes in a puff of smoke and the player has 8 s to pick the character among eight cards. The helps are
/// free, back leaves without an interstitial, the music plays through the question, and progress is saved
/// apart from the voice game's.
/// </summary>
public class ScreenGuessIllusion : QuestionScreen<GuessIllusionItem>
{
    private const float COUNTDOWN_TIME = 8f;
    private const float PAUSE_BEFORE_REVEAL = 0.5f;
    /// <summary>
    /// Shorter than SMOKE_GONE, so the cover disappears while the smoke still hides the change: it
    /// lifts at 0.2 s and the smoke clears at 0.5 s.
    /// </summary>
    private const float COVER_GONE = 0.2f;
    private const float SMOKE_GONE = 0.5f;

    public GuessIllusionData? currentGuessData;
    public Transform? btnListButton;
    public Image? questionImg;
    public TransitionEffect? transitionCover;
    public SceneObject? _smokeFxObj;
    public static event Action? OnResetState;
    public static event Action? OnPlayAgain;
    /// <summary>
    /// Holds either the end of the reveal or the fade that brings the cover back, so KillReveal
    /// must run before it is assigned again.
    /// </summary>
    public Tween _playTween;

    // The 0.2 s call that lifts the cover; killed with the reveal so a late one cannot lift a fresh cover.
    private Tween _coverTween;

    public VideoPlayer? VideoPlayer => videoPlayer;
    public AudioSource? VideoAudioSource => videoAudioSource;
    public GuessIllusionData? CurrentGuessData => currentGuessData;
    public Transform? BtnList => btnListButton;
    public Transform? TxtChooseAnswer => txtChooseAnswer;

    public override void OnInit()
    {
        base.OnInit();
        if (btnBack != null) btnBack.Clicked += ClickBack;
        if (btnSetting != null) btnSetting.Clicked += ClickSetting;
    }

    public override void OnShow()
    {
        base.OnShow();
        SetHelps(true);
        // Before the set-up, which swaps the picture: the new one must not be seen ahead of the
        // reveal.
        Cover();
        SetupGuess(Progress()?.GetCurrentIndexIllu() ?? 0);
        _smokeFxObj?.SetActive(false);
    }

    public override void OnHide()
    {
        base.OnHide();
        // The base stops the tasks but not these tweens; left running, one would start the
        // countdown on a hidden screen.
        KillReveal();
    }

    /// <summary>
    /// Expects the picture to be covered already, as OnShow and NextQuestion do. Missing data is
    /// logged and ends the set-up with no count-in started.
    /// </summary>
    public virtual void SetupGuess(int currentIndexGuess)
    {
        ResetState();
        var data = DataManager.Instance.GetAsset<GuessIllusionAsset>()?.GetData(currentIndexGuess);
        if (data == null)
        {
            Log.Error("Missing illusion question " + currentIndexGuess.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (questionImg != null) questionImg.Sprite = data.questionImg;
        currentGuessData = data;
        var cards = guessItemList ?? new List<GuessIllusionItem>();
        // The right answer is dealt before the wrong ones, which go to the cards still unset.
        if (cards.Count > 0) cards[World.Random.Next(0, cards.Count)].SetData(data, true);
        UIManager.Instance.GetPopup<PopupChooseRight>()?.SetImgIcon(data.answerImg);
        SetWrongDataToItem(GetWrongListIndex(currentIndexGuess));
        Show(countdown, true);
        // ResetState has just emptied the bar; here it stands full and green through the count-in,
        // ready for the countdown.
        if (countdownBar != null) countdownBar.FillAmount = 1f;
        UtilityFrameWork.SetImageColorFromHex(countdownBar, GREEN_BAR_COLOR);
        startCount321Coroutine = StartTask(StartCount321());
    }

    public virtual void NextQuestion()
    {
        var progress = Progress();
        if (currentGuessData == null || progress == null) return;
        // Covers the old picture before SetupGuess puts the next one in its place.
        Cover();
        SetHelps(true);
        progress.AddQuesIllusionHasUsed(currentGuessData.index);
        var next = currentGuessData.index + 1;
        var count = DataManager.Instance.GetAsset<GuessIllusionAsset>()?.DataList.Count ?? 0;
        // Wraps at the end of the catalogue: with 16 questions, 15 leads to 16, which is past the
        // last index, so the used list is cleared and the next is 0.
        if (next > count - 1)
        {
            progress.ResetQuesIllusionHasUsed();
            next = 0;
        }
        progress.SetCurrentIndexIllu(next);
        SetupGuess(next);
    }

    public virtual void ResetState()
    {
        UtilityFrameWork.SetImageColorFromHex(countdownBar, NORMAL_BAR_COLOR);
        SoundManager.Instance?.audioSource?.Stop();
        Show(btnListButton, false);
        CanClickBack = true;
        CanHearAgain = true;
        OnResetState?.Invoke();
        if (countdownBar != null) countdownBar.FillAmount = 0f;
        StopAllCoroutineInScreen();
    }

    /// <summary>
    /// Replays the question with the same picture and cards in a new order. Landed starts the
    /// count-in after the shuffle, so old tasks are stopped before it begins.
    /// </summary>
    public virtual void PlayAgain()
    {
        UtilityFrameWork.SetImageColorFromHex(countdownBar, GREEN_BAR_COLOR);
        SetHelps(true);
        Cover();
        OnPlayAgain?.Invoke();
        CanHearAgain = true;
        if (countdownBar != null) countdownBar.FillAmount = 1f;
        Show(btnListButton, false);
        StopAllCoroutineInScreen();
        ShuffleAnswer();
    }

    public virtual void SetWrongDataToItem(List<int> listWrongIndex)
    {
        var asset = DataManager.Instance.GetAsset<GuessIllusionAsset>();
        FillEmptyCards(listWrongIndex, (card, index) =>
        {
            var data = asset?.GetData(index);
            // A missing entry leaves its card without a character.
            if (data != null) card.SetData(data, false);
        });
    }

    /// <summary>Look again: the cover fades back over the picture, then the cards reshuffle and the question restarts.</summary>
    public virtual void ClickHearAgain()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnHearAgain != null) _btnHearAgain.Interactable = false;
        var cover = transitionCover;
        if (cover != null)
        {
            // Factor 0 is the clear end of the cover and 1 the closed end, so it is switched on
            // invisible and the tween below closes it.
            cover.Factor = 0f;
            cover.SceneObject.SetActive(true);
        }
        // Stops the countdown before the fade, so its time-out cannot come up while the cover is
        // closing.
        StopAllCoroutineInScreen();
        GuessIllusionItem.SetCanClick(false);
        // Ends a reveal in progress, whose delayed calls would lift the cover again or start a
        // countdown.
        KillReveal();
        _smokeFxObj?.SetActive(false);
        // Without a cover there is no fade to wait for, so the replay follows directly.
        if (cover == null)
        {
            LookedAgain();
            return;
        }
        // Goes from the 0 set above to 1 in one second, and replays the question when the picture
        // is closed.
        _playTween = Tween.To(() => cover.Factor, v => cover.Factor = v, 1f, 1f).SetTarget(cover).OnComplete(LookedAgain);
    }

    private void LookedAgain()
    {
        // A card was tapped meanwhile: its result stands and the cover only comes back.
        if (!CanHearAgain) return;
        CanHearAgain = false;
        videoPlayer?.Stop();
        PlayAgain();
        Show(btnListButton, false);
        GuessIllusionItem.SetCanClick(true);
        SoundManager.Instance?.audioSource?.Stop();
    }

    public virtual void fiftyClick()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnFifty != null) _btnFifty.Interactable = false;
        // Applied at once, with no gate in between; the button stays off until SetHelps turns the
        // helps on again.
        GreyHalfOfTheWrong();
    }

    public virtual void OnHintClick()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnHint != null) _btnHint.Interactable = false;
        HideTheWrong();
    }

    /// <summary>The look-again button over the picture, shown during the countdown: the same help as the one in the row.</summary>
    public void ClickListButton()
    {
        // Bound to the help's state, so once the help has been used this button does nothing until
        // the helps are reset.
        if (_btnHearAgain == null || _btnHearAgain.Interactable) ClickHearAgain();
    }

    public virtual void ClickBack()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        if (!CanClickBack) return;
        DisplayAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.ShowBannerOnly();
        AdsManager.instance?.SetDone();
        // Also kills a pending reveal through the override above, so nothing starts up behind the
        // home screen.
        OnHide();
        guessManager?.OnHide();
        StopAllCoroutineInScreen();
        UIManager.Instance.ShowScreen<ScreenHome>();
    }

    /// <summary>
    /// The pause stands where the voice game has its clip: a fixed 0.5 s before the reveal.
    /// </summary>
    public virtual void ClickPlay() => startSoundCoroutine = StartTask(StartSoundAndDelayClick(PAUSE_BEFORE_REVEAL, Reveal));

    // The cover goes up in smoke; the countdown starts once the smoke has cleared.
    private void Reveal()
    {
        if (videoPlayer != null) videoPlayer.Clip = null;
        if (countdownBar != null) countdownBar.FillAmount = 1f;
        UtilityFrameWork.SetImageColorFromHex(countdownBar, GREEN_BAR_COLOR);
        Show(txtChooseAnswer, true);
        foreach (var card in guessItemList ?? new List<GuessIllusionItem>()) card.ActiveShiny();
        // Puts the cover at full strength before the smoke starts, so the lift always begins from
        // a closed picture.
        Cover();
        KillReveal();
        _smokeFxObj?.SetActive(true);
        // Unscaled, like the call below, so the two keep their distance of 0.3 s whatever the
        // game's time scale is.
        _coverTween = Tween.DelayedCall(COVER_GONE, () => transitionCover?.SceneObject.SetActive(false)).SetUnscaled();
        _playTween = Tween.DelayedCall(SMOKE_GONE, () =>
        {
            _smokeFxObj?.SetActive(false);
            // The bar first stands full for the length of the WhoseVoiceIsit clip, and the 8 s run
            // after that. The cards take taps from this moment, so that time counts in the
            // player's favour.
            startCountdownCoroutine = StartTask(StartCountDown(COUNTDOWN_TIME, AnswerCard.ClipLength(AudioManager.Instance, AudioType.WhoseVoiceIsit)));
            Show(btnListButton, true);
            GuessIllusionItem.SetCanClick(true);
        }).SetUnscaled();
    }

    public void PlayMusic()
    {
        // The check keeps music that is already playing from starting over at each count-in.
        if (!AudioManager.Instance.IsMusicPlay()) AudioManager.Instance.PlayMusic(AudioType.BG_MUSIC, 1.0f, true);
    }

    public void StopMusic() => AudioManager.Instance.StopMusic();

    public override IEnumerator StartCount321()
    {
        PlayMusic();
        SoundManager.Instance?.PlaySound(AudioType.Count321);
        UIManager.Instance.GetPopup<PopupCount321>()?.ShowAndCount();
        yield return Wait.Seconds(AnswerCard.ClipLength(AudioManager.Instance, AudioType.Count321));
        // Tells OnHide that the popup has finished counting.
        startCount321Coroutine = null;
        ClickPlay();
    }

    /// <summary>
    /// Plays nothing itself: it waits delayTime, hides the look-again button and calls back. The
    /// handle is cleared first, since the wait is over when the callback runs.
    /// </summary>
    public IEnumerator StartSoundAndDelayClick(float delayTime, Action? callback = null)
    {
        voiceTimer.SetCooldownTime(delayTime);
        while (!voiceTimer.CheckTimer()) yield return null;
        startSoundCoroutine = null;
        Show(btnListButton, false);
        callback?.Invoke();
    }

    protected override Transform? ListenButton => btnListButton;

    protected override void SetCardsTappable(bool on) => GuessIllusionItem.SetCanClick(on);

    private void ClickSetting()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        UIManager.Instance.ShowPopup<PopupSetting>();
        DisplayAdsManager.instance?.LoadBannerAds();
        MRECCollapManager.Instance.ShowCollap();
    }

    // The picture fully covered.
    private void Cover()
    {
        // Both steps are needed: the reveal switches the cover's object off, and a fade may have
        // left its factor below 1.
        if (transitionCover == null) return;
        transitionCover.Factor = 1f;
        transitionCover.SceneObject.SetActive(true);
    }

    private void KillReveal()
    {
        if (_playTween.IsActive) _playTween.Kill();
        if (_coverTween.IsActive) _coverTween.Kill();
    }

    /// <summary>
    /// Looked up on each call and possibly null: OnShow then begins at question 0, and NextQuestion
    /// does nothing.
    /// </summary>
    private DataIllusionUser? Progress() => DataManager.Instance.GetData<DataIllusionUser>();
}
