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
public class ScreenGuess : ScreenBase
{
    public const string NORMAL_BAR_COLOR = "#F9E92B";
    public const string ALERT_BAR_COLOR = "#FF0000";
    public const string GREEN_BAR_COLOR = "#6FCA47";
    public const string BLUE_BAR_COLOR = "#43DEE2";

    private const float COUNTDOWN_TIME = 8f;
    private const int UNLOCK_INDEX = 8;

    public SceneObject? goNative;
    public GuessManager? guessManager;
    public VideoPlayer? videoPlayer;
    public AudioSource? videoAudioSource;
    public ParticleEffect? fxMusic;
    public List<GuessItem>? guessItemList;
    public List<Vector2> answerPositionList = new();
    public GuessData? currentGuessData;
    public Transform? btnListenAgain;
    public Transform? countdown;
    public Transform? txtChooseAnswer;
    public Image? countdownBar;
    public SpectrumController? spectrumController;
    public LayoutRect? content;
    public ShuffleZone? shuffleZone;
    public Button? btnBack;
    public Button? btnSetting;
    public bool CanClickBack = true;
    public bool CanHearAgain = true;
    public Timer countdownTimer = new();
    public Timer voiceTimer = new();
    public static event Action? OnResetState;
    public static event Action? OnPlayAgain;
    public TaskHandle? startSoundCoroutine;
    public TaskHandle? startCountdownCoroutine;
    public TaskHandle? startCount321Coroutine;
    public TaskHandle? delayShowPopupCoroutine;
    public TaskHandle? startAlertCoroutine;
    public DataUser? _dataUser;
    public Button? _btnHearAgain;
    public Button? _btnFifty;
    public Button? _btnHint;
    public Button? _btnLoseIt;
    public Button? _btnTryNow;
    public Transform? _notificationTrans;
    public SceneObject? _notificationObj;
    public SceneObject? _confettiFx;

    private int _arrived;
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
        LoadComponent.LoadInChildrens(ref guessItemList, Transform, GetType());
        LoadComponent.LoadInParent(ref guessManager, Transform, GetType());
        LoadComponent.LoadInChildren(ref videoPlayer, Transform, GetType());
        var background = Background?.Transform ?? Transform.Find("Background");
        btnListenAgain ??= background?.Find("TopArea/AnswerArea/CountDownAndPlay/BtnListenAgain");
        countdown ??= background?.Find("TopArea/VoiceUIArea/CountDown");
        countdownBar ??= countdown?.Find("CountDownBar/Bar")?.GetComponent<Image>();
        txtChooseAnswer ??= countdown?.Find("TxtChoose");
        if (content == null)
        {
            var grid = SceneObject.GetComponentInChildren<GridLayout>(true);
            content = grid?.GetComponent<LayoutRect>();
        }
        LoadComponent.LoadInChildren(ref shuffleZone, Transform, GetType());
        if (videoAudioSource == null && videoPlayer != null) videoAudioSource = videoPlayer.GetComponent<AudioSource>();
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
        _noticeRaised = false;
    }

    public override void OnHide()
    {
        base.OnHide();
        StopAllCoroutineInScreen();
        if (videoPlayer != null)
        {
            videoPlayer.Stop();
            videoPlayer.Clip = null;
        }
        SoundManager.Instance?.audioSource?.Stop();
    }

    public virtual void SetupGuess(int currentIndexGuess)
    {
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
        if (cards.Count > 0) cards[World.Random.Next(0, cards.Count)].SetData(data, true);
        UIManager.Instance.GetPopup<PopupChooseRight>()?.SetImgIcon(data.answerImg);
        SetWrongDataToItem(GetWrongListIndex(currentIndexGuess));
        Show(countdown, false);
        if (CheckUnlockNotification(currentIndexGuess))
        {
            ShowNotification();
            return;
        }
        startCount321Coroutine = StartTask(StartCount321());
    }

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
        _dataUser.SetCurrentIndexGuess(next);
        SetupGuess(next);
    }

    public virtual void StopAllCoroutineInScreen()
    {
        Stop(ref startSoundCoroutine);
        Stop(ref startCountdownCoroutine);
        Stop(ref startCount321Coroutine);
        Stop(ref delayShowPopupCoroutine);
        Stop(ref startAlertCoroutine);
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
        StopAllCoroutineInScreen();
        ShuffleAnswer();
    }

    // The cards gather on the zone's point, the zone shakes, and they land on the grid in a new order.
    public virtual void ShuffleAnswer()
    {
        var cards = guessItemList;
        var zone = shuffleZone;
        _arrived = 0;
        CanClickBack = false;
        GetAnswerPosition();
        AudioManager.Instance.PlaySound(AudioType.shuffle, 1.0f);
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
            var end = rect.AnchoredPosition + (target - rect.WorldPosition);
            rect.TweenAnchorPos(end, 0.5f).OnComplete(() =>
            {
                if (++_arrived == 4) ShakeAndRandomAnswerPosition();
            });
        }
    }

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
            FrameWorkUtility.Shuffle(cards);
            for (var p = 0; p < cards.Count; p++)
            {
                var card = cards[p];
                var rect = card.GetComponent<LayoutRect>();
                if (rect == null) continue;
                rect.TweenAnchorPos(answerPositionList[p], 0.5f).OnComplete(() =>
                {
                    if (content != null) card.Transform.SetParent(content.Transform);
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
        if (cards == null || answerPositionList.Count == cards.Count) return;
        foreach (var card in cards) answerPositionList.Add(card.GetComponent<LayoutRect>()?.AnchoredPosition ?? Vector2.Zero);
    }

    public virtual List<int> GetWrongListIndex(int index)
    {
        var list = new List<int>(7);
        var block = index / 8 * 8;
        for (var j = 0; j < 8; j++)
            if (j != index % 8) list.Add(block + j);
        return list;
    }

    public virtual void SetWrongDataToItem(List<int> listWrongIndex)
    {
        var asset = DataManager.Instance.GetAsset<GuessAsset>();
        var k = 0;
        foreach (var card in guessItemList ?? new List<GuessItem>())
        {
            if (card.IsSet()) continue;
            if (k >= listWrongIndex.Count) break;
            var data = asset?.GetData(listWrongIndex[k++]);
            if (data != null) card.SetData(data, false);
        }
    }

    public virtual void ClickHearAgain()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnHearAgain != null) _btnHearAgain.Interactable = false;
        if (!CanHearAgain) return;
        AdGate.Reward(() =>
        {
            AnalyticsManager.instance?.LogShowReward(Level(_dataUser?.GetCurrentIndexGuess() ?? 0), "hear_again");
            CanHearAgain = false;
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
            var eligible = new List<GuessItem>();
            foreach (var card in guessItemList ?? new List<GuessItem>())
                if (!card.IsTrueAnswer() && !card.isHasUsed) eligible.Add(card);
            var grey = (eligible.Count + 1) / 2;
            for (var i = 0; i < grey; i++) eligible[i].DeactiveFifty();
        });
    }

    public virtual void OnHintClick()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnHint != null) _btnHint.Interactable = false;
        AdGate.Reward(() =>
        {
            AnalyticsManager.instance?.LogShowReward(Level(_dataUser?.GetCurrentIndexGuess() ?? 0), "show_hint");
            foreach (var card in guessItemList ?? new List<GuessItem>())
                if (!card.IsTrueAnswer()) card.DeactiveHint();
        });
    }

    /// <summary>The listen-again button of the countdown: the hear-again help while it can still be bought.</summary>
    public void ClickListenAgain()
    {
        if (_btnHearAgain == null || _btnHearAgain.Interactable) ClickHearAgain();
    }

    public virtual void ClickBack()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        if (!CanClickBack) return;
        DisplayAdsManager.instance?.DestroyBanner();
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
        if (videoPlayer != null) videoPlayer.Clip = null;
        GuessItem.SetCanClick(true);
        Show(countdown, true);
        goNative?.SetActive(false);
        Show(txtChooseAnswer, true);
        spectrumController?.SceneObject.SetActive(false);
        SoundManager.Instance?.PlaySound(AudioType.WhoseVoiceIsit);
        foreach (var card in guessItemList ?? new List<GuessItem>()) card.ActiveShiny();
        startCountdownCoroutine = StartTask(StartCountDown(COUNTDOWN_TIME, GuessItem.ClipLength(AudioManager.Instance, AudioType.WhoseVoiceIsit)));
        Show(btnListenAgain, true);
    }

    /// <summary>Shows the native-ad view only while the screen is fully visible.</summary>
    public virtual void CheckShowNative()
    {
        if (goNative != null && cvGroup != null && cvGroup.Alpha == 1f) goNative.SetActive(true);
    }

    public bool CheckUnlockNotification(int currentIndex)
    {
        if (currentIndex != UNLOCK_INDEX || _dataUser == null || _dataUser.IsGuessEmojiUnlock()) return false;
        _dataUser.UnlockGuessEmoji();
        return true;
    }

    public void ShowNotification()
    {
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

    public IEnumerator StartCount321()
    {
        goNative?.SetActive(true);
        spectrumController?.SceneObject.SetActive(true);
        SoundManager.Instance?.PlaySound(AudioType.Count321);
        UIManager.Instance.GetPopup<PopupCount321>()?.ShowAndCount();
        yield return Wait.Seconds(GuessItem.ClipLength(AudioManager.Instance, AudioType.Count321));
        startCount321Coroutine = null;
        ClickPlay();
    }

    public IEnumerator StartSoundAndDelayClick(float delayTime, Action? callback = null)
    {
        if (fxMusic != null) fxMusic.Streaming = true;
        var bars = spectrumController?.GetSignalNumber() ?? 0f;
        if (bars > 0) spectrumController!.FillColor(delayTime / bars);
        voiceTimer.SetCooldownTime(delayTime);
        while (!voiceTimer.CheckTimer()) yield return null;
        startSoundCoroutine = null;
        StopMusicFx();
        Show(btnListenAgain, false);
        callback?.Invoke();
    }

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
                    warning = true;
                    startAlertCoroutine = StartTask(StartBlinkAlert());
                    SoundManager.Instance?.PlaySound(AudioType.Warning);
                }
                else UtilityFrameWork.SetImageColorFromHex(countdownBar, BLUE_BAR_COLOR);
            }
            yield return null;
        }
        if (countdownBar != null) countdownBar.FillAmount = 0f;
        Stop(ref startAlertCoroutine);
        Show(txtChooseAnswer, false);
        Show(btnListenAgain, false);
        GuessItem.SetCanClick(false);
        SoundManager.Instance?.PlaySound(AudioType.WrongChoice);
        startCountdownCoroutine = null;
        delayShowPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseWrong>(GuessItem.ClipLength(AudioManager.Instance, AudioType.WrongChoice), () =>
        {
            goNative?.SetActive(false);
            UIManager.Instance.HidePopup<PopupSetting>();
        }));
    }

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
        delayShowPopupCoroutine = null;
        UIManager.Instance.ShowPopup<T>();
        action?.Invoke();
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

    private void ClickLoseIt()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        ShrinkNotice(() =>
        {
            startCount321Coroutine = StartTask(StartCount321());
            _notificationObj?.SetActive(false);
        });
    }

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

    private void SetHelps(bool on)
    {
        if (_btnFifty != null) _btnFifty.Interactable = on;
        if (_btnHearAgain != null) _btnHearAgain.Interactable = on;
        if (_btnHint != null) _btnHint.Interactable = on;
    }

    private void Stop(ref TaskHandle? handle)
    {
        if (handle == null) return;
        if (handle.IsRunning) StopTask(handle);
        handle = null;
    }

    private static string Level(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    private static void Show(Transform? t, bool on) => t?.SceneObject.SetActive(on);

    private static void ScaleXY(Transform? t, float s)
    {
        if (t != null) t.LocalScale = new Vector3(s, s, t.LocalScale.Z);
    }
}
