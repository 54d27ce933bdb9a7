/*
 * Plays a voice clip and times the player's guess, as a chain of tasks that each start the next.
 * SetupGuess deals the cards and starts StartCount321, which leads through ClickPlay and
 * StartSoundAndDelayClick to AnswerPhase and the countdown. When the unlock notice is raised,
 * SetupGuess stops short of the count-in and the notice's buttons decide how to go on.
 * NextQuestion saves the new index before dealing it, while PlayAgain keeps the current cards and
 * goes through the shuffle instead. The helps take effect inside the callback handed to AdGate, so
 * they may arrive well after the click.
 */
using System.Globalization;
using System.Numerics;
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.Video;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// The voice question screen: a character's voice plays while the spectrum moves, then the player has 8 s to
/// pick the speaker among eight cards, with three helps bought by rewarded ads. Questions run in catalogue
/// order from the saved index; the ninth one, reached for the first time, unlocks the illusion game.
/// </summary>
public class ScreenGuess : QuestionScreen<GuessItem>
{
    private const float COUNTDOWN_TIME = 8f;
    /// <summary>
    /// Zero-based, as the saved index is, so it stands for the ninth question.
    /// </summary>
    private const int UNLOCK_INDEX = 8;

    public SceneObject? goNative;
    public ParticleEffect? fxMusic;
    public GuessData? currentGuessData;
    public Transform? btnListenAgain;
    public SpectrumController? spectrumController;
    /// <summary>
    /// Static, so a subscriber stays attached beyond the life of one screen until it unsubscribes.
    /// </summary>
    public static event Action? OnResetState;
    public static event Action? OnPlayAgain;
    public DataUser? _dataUser;
    public Button? _btnLoseIt;
    public Button? _btnTryNow;
    public Transform? _notificationTrans;
    public SceneObject? _notificationObj;
    public SceneObject? _confettiFx;

    // Set by the set-up that has just raised the unlock notice, so entering the screen does not hide it again.
    private bool _noticeRaised;

    public VideoPlayer? VideoPlayer => videoPlayer;
    public AudioSource? VideoAudioSource => videoAudioSource;
    public ParticleEffect? FxMusic => fxMusic;
    public GuessData? CurrentGuessData => currentGuessData;
    public Transform? BtnHearAgain => btnListenAgain;
    public Transform? TxtChooseAnswer => txtChooseAnswer;

    public override void LoadComponents()
    {
        base.LoadComponents();
        var background = Background?.Transform ?? Transform.Find("Background");
        btnListenAgain ??= background?.Find("TopArea/AnswerArea/CountDownAndPlay/BtnListenAgain");
        LoadComponent.LoadInChildren(ref spectrumController, Transform, GetType());
        LoadComponent.LoadInChildren(ref fxMusic, Transform, GetType());
    }

    public override void OnInit()
    {
        base.OnInit();
        goNative?.SetActive(false);
        if (btnBack != null) btnBack.Clicked += () =>
        {
            ClickBack();
            goNative?.SetActive(false);
        };
        if (btnSetting != null) btnSetting.Clicked += ClickSetting;
        if (_btnLoseIt != null) _btnLoseIt.Clicked += ClickLoseIt;
        if (_btnTryNow != null) _btnTryNow.Clicked += ClickTryNow;
        _dataUser = DataManager.Instance.GetData<DataUser>();
    }

    public override void OnShow()
    {
        base.OnShow();
        SetHelps(true);
        // Fetched again in case OnInit found no user data; without any, the first question is
        // shown.
        _dataUser ??= DataManager.Instance.GetData<DataUser>();
        SetupGuess(_dataUser?.GetCurrentIndexGuess() ?? 0);
        goNative?.SetActive(true);
        fxMusic?.SceneObject.SetActive(true);
        // The notice stays only when this set-up has just raised it.
        if (!_noticeRaised)
        {
            _notificationObj?.SetActive(false);
            ScaleXY(_notificationTrans, 0f);
        }
        // Used up here, so the next time the screen is shown a notice left over from before is
        // hidden.
        _noticeRaised = false;
    }

    /// <summary>
    /// Deals one question: the right answer goes to a random card, the rest are filled from the
    /// same block of eight, and the count-in starts. Missing data ends the set-up after the reset,
    /// with a log entry and no count-in running.
    /// </summary>
    public virtual void SetupGuess(int currentIndexGuess)
    {
        // Must come first: it stops the tasks of the previous question, and run later it would
        // also stop the count-in started below.
        ResetState();
        var data = DataManager.Instance.GetAsset<GuessAsset>()?.GetData(currentIndexGuess);
        if (data == null)
        {
            Log.Error("Missing voice question " + currentIndexGuess.ToString(CultureInfo.InvariantCulture));
            return;
        }
        AnalyticsManager.instance?.LogStartedGuessLevel(Level(data.index));
        currentGuessData = data;
        var cards = guessItemList ?? new List<GuessItem>();
        // The count is checked because an empty list has no card to index. Right after the reset
        // and before the wrong answers, as those go to cards that are still unset.
        if (cards.Count > 0) cards[World.Random.Next(0, cards.Count)].SetData(data, true);
        UIManager.Instance.GetPopup<PopupChooseRight>()?.SetImgIcon(data.answerImg);
        SetWrongDataToItem(GetWrongListIndex(currentIndexGuess));
        Show(countdown, false);
        // The count-in is held back while the notice is up; ClickLoseIt starts it when the player
        // stays with this game.
        if (CheckUnlockNotification(currentIndexGuess))
        {
            ShowNotification();
            return;
        }
        startCount321Coroutine = StartTask(StartCount321());
    }

    /// <summary>
    /// Records the question as used, saves the next index and deals it. With 16 questions, index 14
    /// leads to 15, and after 15 the next would be 16, which is past the end, so the used list is
    /// emptied and the game starts over at 0. Does nothing before a question has been dealt.
    /// </summary>
    public virtual void NextQuestion()
    {
        if (currentGuessData == null || _dataUser == null) return;
        _dataUser.AddQuestionHadUsed(currentGuessData.index);
        var next = currentGuessData.index + 1;
        var count = DataManager.Instance.GetAsset<GuessAsset>()?.DataList.Count ?? 0;
        if (next > count - 1)
        {
            _dataUser.ResetQuestionHasUsed();
            next = 0;
        }
        // Saved before the set-up, so that leaving in the middle of the new question returns to
        // it.
        _dataUser.SetCurrentIndexGuess(next);
        SetupGuess(next);
    }

    public override void StopAllCoroutineInScreen()
    {
        base.StopAllCoroutineInScreen();
        // The colour fill is started on the spectrum controller and has no handle here, so it
        // needs its own stop.
        spectrumController?.StopFillColor();
    }

    public virtual void ResetState()
    {
        UtilityFrameWork.SetImageColorFromHex(countdownBar, NORMAL_BAR_COLOR);
        spectrumController?.SceneObject.SetActive(true);
        StopMusicFx();
        SoundManager.Instance?.audioSource?.Stop();
        spectrumController?.HideColor();
        Show(btnListenAgain, false);
        CanClickBack = true;
        CanHearAgain = true;
        OnResetState?.Invoke();
        if (countdownBar != null) countdownBar.FillAmount = 0f;
        StopAllCoroutineInScreen();
    }

    /// <summary>
    /// Restarts the current question without dealing new data. The count-in is not started here: it
    /// follows from ShuffleAnswer when the cards have landed.
    /// </summary>
    public virtual void PlayAgain()
    {
        UtilityFrameWork.SetImageColorFromHex(countdownBar, NORMAL_BAR_COLOR);
        SetHelps(true);
        StopMusicFx();
        AnalyticsManager.instance?.LogStartedGuessLevel(Level(_dataUser?.GetCurrentIndexGuess() ?? 0));
        spectrumController?.HideColor();
        OnPlayAgain?.Invoke();
        CanHearAgain = true;
        if (countdownBar != null) countdownBar.FillAmount = 0f;
        Show(countdown, false);
        Show(btnListenAgain, false);
        // Old tasks go before the shuffle; otherwise a countdown still running could time out
        // while the cards are moving.
        StopAllCoroutineInScreen();
        ShuffleAnswer();
    }

    public virtual void SetWrongDataToItem(List<int> listWrongIndex)
    {
        var asset = DataManager.Instance.GetAsset<GuessAsset>();
        FillEmptyCards(listWrongIndex, (card, index) =>
        {
            var data = asset?.GetData(index);
            // An index with no entry leaves its card unset; the index is used up all the same, so
            // the next card gets the following one.
            if (data != null) card.SetData(data, false);
        });
    }

    public virtual void ClickHearAgain()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        // Switched off on the click, not on the reward, so a second click cannot ask for another
        // ad while the first is pending.
        if (_btnHearAgain != null) _btnHearAgain.Interactable = false;
        if (!CanHearAgain) return;
        AdGate.Reward(() =>
        {
            AnalyticsManager.instance?.LogShowReward(Level(_dataUser?.GetCurrentIndexGuess() ?? 0), "hear_again");
            CanHearAgain = false;
            // The countdown may still be running when the reward arrives, and must not time out
            // over the restarted question.
            StopAllCoroutineInScreen();
            spectrumController?.HideColor();
            videoPlayer?.Stop();
            PlayAgain();
            Show(btnListenAgain, false);
            Show(countdown, false);
            UtilityFrameWork.SetImageColorFromHex(countdownBar, NORMAL_BAR_COLOR);
            GuessItem.SetCanClick(true);
            SoundManager.Instance?.audioSource?.Stop();
        });
    }

    public virtual void fiftyClick()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnFifty != null) _btnFifty.Interactable = false;
        AdGate.Reward(() =>
        {
            AnalyticsManager.instance?.LogShowReward(Level(_dataUser?.GetCurrentIndexGuess() ?? 0), "fifty_fifty");
            GreyHalfOfTheWrong();
        });
    }

    public virtual void OnHintClick()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnHint != null) _btnHint.Interactable = false;
        AdGate.Reward(() =>
        {
            AnalyticsManager.instance?.LogShowReward(Level(_dataUser?.GetCurrentIndexGuess() ?? 0), "show_hint");
            HideTheWrong();
        });
    }

    /// <summary>The listen-again button of the countdown: the hear-again help while it can still be bought.</summary>
    public void ClickListenAgain()
    {
        // Follows the state of the help button, so both share one use; with no such button the
        // click goes through.
        if (_btnHearAgain == null || _btnHearAgain.Interactable) ClickHearAgain();
    }

    public virtual void ClickBack()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        if (!CanClickBack) return;
        DisplayAdsManager.instance?.DestroyBanner();
        // Leaving waits for the gate's callback; until then the screen and its tasks carry on.
        AdGate.Pass(() =>
        {
            AdsManager.instance?.ShowBannerOnly();
            AdsManager.instance?.SetDone();
            OnHide();
            guessManager?.OnHide();
            StopAllCoroutineInScreen();
            StopMusicFx();
            fxMusic?.SceneObject.SetActive(false);
            UIManager.Instance.ShowScreen<ScreenHome>();
        }, AdsManager.BACK);
    }

    /// <summary>
    /// Starts the clip and waits for its length. Without a player or a clip the wait is 0, so the
    /// answer phase follows at once instead of the question getting stuck.
    /// </summary>
    public virtual void ClickPlay()
    {
        var clip = currentGuessData?.videoClip;
        float d = 0f;
        if (videoPlayer != null && clip != null)
        {
            videoPlayer.Clip = clip;
            videoPlayer.Frame = 3;
            videoPlayer.Play();
            d = (float)clip.Length;
        }
        startSoundCoroutine = StartTask(StartSoundAndDelayClick(d, AnswerPhase));
    }

    private void AnswerPhase()
    {
        // The voice has ended by now, so the player lets go of the clip.
        if (videoPlayer != null) videoPlayer.Clip = null;
        GuessItem.SetCanClick(true);
        Show(countdown, true);
        goNative?.SetActive(false);
        Show(txtChooseAnswer, true);
        spectrumController?.SceneObject.SetActive(false);
        SoundManager.Instance?.PlaySound(AudioType.WhoseVoiceIsit);
        foreach (var card in guessItemList ?? new List<GuessItem>()) card.ActiveShiny();
        // The length of the spoken prompt is passed as the delay, so the 8 s begin when it ends.
        // The cards already take taps during it, which gives the player that time on top.
        startCountdownCoroutine = StartTask(StartCountDown(COUNTDOWN_TIME, AnswerCard.ClipLength(AudioManager.Instance, AudioType.WhoseVoiceIsit)));
        // StartSoundAndDelayClick hid this button just before calling here, so it is shown again
        // for the countdown.
        Show(btnListenAgain, true);
    }

    /// <summary>Shows the native-ad view only while the screen is fully visible.</summary>
    public virtual void CheckShowNative()
    {
        // The exact comparison with 1 keeps the view off during a fade, when alpha is still below
        // it.
        if (goNative != null && cvGroup != null && cvGroup.Alpha == 1f) goNative.SetActive(true);
    }

    /// <summary>
    /// Not a plain query: it stores the unlock before returning true, so asking again for the same
    /// user gives false and the notice is not raised twice.
    /// </summary>
    public bool CheckUnlockNotification(int currentIndex)
    {
        if (currentIndex != UNLOCK_INDEX || _dataUser == null || _dataUser.IsGuessEmojiUnlock()) return false;
        _dataUser.UnlockGuessEmoji();
        return true;
    }

    public void ShowNotification()
    {
        // Tells OnShow, which calls the set-up and then clears old notices, to leave this one up.
        _noticeRaised = true;
        _notificationObj?.SetActive(true);
        if (_notificationTrans == null) return;
        Tween.Kill(_notificationTrans);
        ScaleXY(_notificationTrans, 0f);
        _notificationTrans.TweenScaleXY(1f, 0.5f).SetEase(Ease.InBack).OnComplete(() =>
        {
            AudioManager.Instance.PlaySound(AudioType.Confetti, 1.0f);
            _confettiFx?.SetActive(true);
        });
    }

    public override IEnumerator StartCount321()
    {
        goNative?.SetActive(true);
        spectrumController?.SceneObject.SetActive(true);
        SoundManager.Instance?.PlaySound(AudioType.Count321);
        UIManager.Instance.GetPopup<PopupCount321>()?.ShowAndCount();
        yield return Wait.Seconds(AnswerCard.ClipLength(AudioManager.Instance, AudioType.Count321));
        // Marks the count as over, so hiding the screen later does not try to stop the popup.
        startCount321Coroutine = null;
        ClickPlay();
    }

    /// <summary>
    /// Waits out the voice while the notes and the spectrum move, then calls back. The wait is
    /// measured by voiceTimer and not by the player's own state.
    /// </summary>
    public IEnumerator StartSoundAndDelayClick(float delayTime, Action? callback = null)
    {
        if (fxMusic != null) fxMusic.Streaming = true;
        var bars = spectrumController?.GetSignalNumber() ?? 0f;
        // Spreads the fill over the whole clip: 6 s over 30 bars is 0.2 s for each. The test
        // avoids dividing by zero and also covers a missing controller, which counts as 0 bars.
        if (bars > 0) spectrumController!.FillColor(delayTime / bars);
        voiceTimer.SetCooldownTime(delayTime);
        while (!voiceTimer.CheckTimer()) yield return null;
        // Cleared before the callback, which starts the next task and its handle.
        startSoundCoroutine = null;
        StopMusicFx();
        Show(btnListenAgain, false);
        callback?.Invoke();
    }

    protected override Transform? ListenButton => btnListenAgain;

    protected override void SetCardsTappable(bool on) => GuessItem.SetCanClick(on);

    protected override void TimedOut()
    {
        goNative?.SetActive(false);
        // The base closes the settings popup, which may be open at this point because ClickSetting
        // stops none of the screen's tasks.
        base.TimedOut();
    }

    /// <summary>Stops the music notes; the ones in flight finish their fall.</summary>
    public void StopMusicFx()
    {
        if (fxMusic != null) fxMusic.Streaming = false;
    }

    private void ClickSetting()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        UIManager.Instance.ShowPopup<PopupSetting>();
        goNative?.SetActive(false);
        DisplayAdsManager.instance?.LoadBannerAds();
        MRECCollapManager.Instance.ShowCollap();
    }

    /// <summary>
    /// Stays with the voice game: once the notice has shrunk, it starts the count-in that
    /// SetupGuess held back.
    /// </summary>
    private void ClickLoseIt()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        ShrinkNotice(() =>
        {
            startCount321Coroutine = StartTask(StartCount321());
            _notificationObj?.SetActive(false);
        });
    }

    /// <summary>
    /// Goes to the illusion game instead: the held-back count-in is never started, this screen is
    /// shut down, and the manager's mode is changed before the other screen opens.
    /// </summary>
    private void ClickTryNow()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        ShrinkNotice(() =>
        {
            _notificationObj?.SetActive(false);
            OnHide();
            StopAllCoroutineInScreen();
            StopMusicFx();
            fxMusic?.SceneObject.SetActive(false);
            if (guessManager == null) return;
            guessManager.mode = Mode.GuessIllusion;
            guessManager.screenGuessIllusion?.OnShow();
        });
    }

    /// <summary>
    /// Calls done when the 0.5 s shrink ends, or at once when there is nothing to animate, so both
    /// buttons work either way.
    /// </summary>
    private void ShrinkNotice(Action done)
    {
        if (_notificationTrans == null)
        {
            done();
            return;
        }
        Tween.Kill(_notificationTrans);
        _notificationTrans.TweenScaleXY(0f, 0.5f).SetEase(Ease.OutBack).OnComplete(done);
    }

    /// <summary>
    /// Shown levels count from 1: index 0 is reported as "1".
    /// </summary>
    private static string Level(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    private static void ScaleXY(Transform? t, float s)
    {
        if (t != null) t.LocalScale = new Vector3(s, s, t.LocalScale.Z);
    }
}
