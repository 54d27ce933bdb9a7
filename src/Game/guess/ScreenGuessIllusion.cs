using System.Numerics;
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
public class ScreenGuessIllusion : ScreenBase
{
    public const string NORMAL_BAR_COLOR = "#F9E92B";
    public const string ALERT_BAR_COLOR = "#FF0000";
    public const string GREEN_BAR_COLOR = "#6FCA47";
    public const string BLUE_BAR_COLOR = "#43DEE2";

    private const float COUNTDOWN_TIME = 8f;
    private const float PAUSE_BEFORE_REVEAL = 0.5f;
    private const float COVER_GONE = 0.2f;
    private const float SMOKE_GONE = 0.5f;

    public GuessManager? guessManager;
    public VideoPlayer? videoPlayer;
    public AudioSource? videoAudioSource;
    public List<GuessIllusionItem>? guessItemList;
    public List<Vector2> answerPositionList = new();
    public GuessIllusionData? currentGuessData;
    public Transform? btnListButton;
    public Transform? countdown;
    public Transform? txtChooseAnswer;
    public Image? countdownBar;
    public Image? questionImg;
    public LayoutRect? content;
    public ShuffleZone? shuffleZone;
    public Button? btnBack;
    public Button? btnSetting;
    public TransitionEffect? transitionCover;
    public SceneObject? _smokeFxObj;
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
    public Tween _playTween;
    public Button? _btnHearAgain;
    public Button? _btnFifty;
    public Button? _btnHint;

    // The 0.2 s call that lifts the cover; killed with the reveal so a late one cannot lift a fresh cover.
    private Tween _coverTween;
    private int _arrived;

    public VideoPlayer? VideoPlayer => videoPlayer;
    public AudioSource? VideoAudioSource => videoAudioSource;
    public GuessIllusionData? CurrentGuessData => currentGuessData;
    public Transform? BtnList => btnListButton;
    public Transform? TxtChooseAnswer => txtChooseAnswer;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInChildrens(ref guessItemList, Transform, GetType());
        LoadComponent.LoadInParent(ref guessManager, Transform, GetType());
        LoadComponent.LoadInChildren(ref videoPlayer, Transform, GetType());
        var background = Background?.Transform ?? Transform.Find("Background");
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
    }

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
        Cover();
        SetupGuess(Progress()?.GetCurrentIndexIllu() ?? 0);
        _smokeFxObj?.SetActive(false);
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
        KillReveal();
    }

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
        if (cards.Count > 0) cards[World.Random.Next(0, cards.Count)].SetData(data, true);
        UIManager.Instance.GetPopup<PopupChooseRight>()?.SetImgIcon(data.answerImg);
        SetWrongDataToItem(GetWrongListIndex(currentIndexGuess));
        Show(countdown, true);
        if (countdownBar != null) countdownBar.FillAmount = 1f;
        UtilityFrameWork.SetImageColorFromHex(countdownBar, GREEN_BAR_COLOR);
        startCount321Coroutine = StartTask(StartCount321());
    }

    public virtual void NextQuestion()
    {
        var progress = Progress();
        if (currentGuessData == null || progress == null) return;
        Cover();
        SetHelps(true);
        progress.AddQuesIllusionHasUsed(currentGuessData.index);
        var next = currentGuessData.index + 1;
        var count = DataManager.Instance.GetAsset<GuessIllusionAsset>()?.DataList.Count ?? 0;
        if (next > count - 1)
        {
            progress.ResetQuesIllusionHasUsed();
            next = 0;
        }
        progress.SetCurrentIndexIllu(next);
        SetupGuess(next);
    }

    public virtual void StopAllCoroutineInScreen()
    {
        Stop(ref startSoundCoroutine);
        Stop(ref startCountdownCoroutine);
        Stop(ref startCount321Coroutine);
        Stop(ref delayShowPopupCoroutine);
        Stop(ref startAlertCoroutine);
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
        var asset = DataManager.Instance.GetAsset<GuessIllusionAsset>();
        var k = 0;
        foreach (var card in guessItemList ?? new List<GuessIllusionItem>())
        {
            if (card.IsSet()) continue;
            if (k >= listWrongIndex.Count) break;
            var data = asset?.GetData(listWrongIndex[k++]);
            if (data != null) card.SetData(data, false);
        }
    }

    /// <summary>Look again: the cover fades back over the picture, then the cards reshuffle and the question restarts.</summary>
    public virtual void ClickHearAgain()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnHearAgain != null) _btnHearAgain.Interactable = false;
        var cover = transitionCover;
        if (cover != null)
        {
            cover.Factor = 0f;
            cover.SceneObject.SetActive(true);
        }
        StopAllCoroutineInScreen();
        GuessIllusionItem.SetCanClick(false);
        KillReveal();
        _smokeFxObj?.SetActive(false);
        if (cover == null)
        {
            LookedAgain();
            return;
        }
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
        var eligible = new List<GuessIllusionItem>();
        foreach (var card in guessItemList ?? new List<GuessIllusionItem>())
            if (!card.IsTrueAnswer() && !card.isHasUsed) eligible.Add(card);
        var grey = (eligible.Count + 1) / 2;
        for (var i = 0; i < grey; i++) eligible[i].DeactiveFifty();
    }

    public virtual void OnHintClick()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        if (_btnHint != null) _btnHint.Interactable = false;
        foreach (var card in guessItemList ?? new List<GuessIllusionItem>())
            if (!card.IsTrueAnswer()) card.DeactiveHint();
    }

    /// <summary>The look-again button over the picture, shown during the countdown: the same help as the one in the row.</summary>
    public void ClickListButton()
    {
        if (_btnHearAgain == null || _btnHearAgain.Interactable) ClickHearAgain();
    }

    public virtual void ClickBack()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        if (!CanClickBack) return;
        DisplayAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.ShowBannerOnly();
        AdsManager.instance?.SetDone();
        OnHide();
        guessManager?.OnHide();
        StopAllCoroutineInScreen();
        UIManager.Instance.ShowScreen<ScreenHome>();
    }

    public virtual void ClickPlay() => startSoundCoroutine = StartTask(StartSoundAndDelayClick(PAUSE_BEFORE_REVEAL, Reveal));

    // The cover goes up in smoke; the countdown starts once the smoke has cleared.
    private void Reveal()
    {
        if (videoPlayer != null) videoPlayer.Clip = null;
        if (countdownBar != null) countdownBar.FillAmount = 1f;
        UtilityFrameWork.SetImageColorFromHex(countdownBar, GREEN_BAR_COLOR);
        Show(txtChooseAnswer, true);
        foreach (var card in guessItemList ?? new List<GuessIllusionItem>()) card.ActiveShiny();
        Cover();
        KillReveal();
        _smokeFxObj?.SetActive(true);
        _coverTween = Tween.DelayedCall(COVER_GONE, () => transitionCover?.SceneObject.SetActive(false)).SetUnscaled();
        _playTween = Tween.DelayedCall(SMOKE_GONE, () =>
        {
            _smokeFxObj?.SetActive(false);
            startCountdownCoroutine = StartTask(StartCountDown(COUNTDOWN_TIME, GuessItem.ClipLength(AudioManager.Instance, AudioType.WhoseVoiceIsit)));
            Show(btnListButton, true);
            GuessIllusionItem.SetCanClick(true);
        }).SetUnscaled();
    }

    public void PlayMusic()
    {
        if (!AudioManager.Instance.IsMusicPlay()) AudioManager.Instance.PlayMusic(AudioType.BG_MUSIC, 1.0f, true);
    }

    public void StopMusic() => AudioManager.Instance.StopMusic();

    public IEnumerator StartCount321()
    {
        PlayMusic();
        SoundManager.Instance?.PlaySound(AudioType.Count321);
        UIManager.Instance.GetPopup<PopupCount321>()?.ShowAndCount();
        yield return Wait.Seconds(GuessItem.ClipLength(AudioManager.Instance, AudioType.Count321));
        startCount321Coroutine = null;
        ClickPlay();
    }

    public IEnumerator StartSoundAndDelayClick(float delayTime, Action? callback = null)
    {
        voiceTimer.SetCooldownTime(delayTime);
        while (!voiceTimer.CheckTimer()) yield return null;
        startSoundCoroutine = null;
        Show(btnListButton, false);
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
        Show(btnListButton, false);
        GuessIllusionItem.SetCanClick(false);
        SoundManager.Instance?.PlaySound(AudioType.WrongChoice);
        startCountdownCoroutine = null;
        delayShowPopupCoroutine = StartTask(DelayToShowPopup<PopupChooseWrong>(GuessItem.ClipLength(AudioManager.Instance, AudioType.WrongChoice),
            () => UIManager.Instance.HidePopup<PopupSetting>()));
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
        if (transitionCover == null) return;
        transitionCover.Factor = 1f;
        transitionCover.SceneObject.SetActive(true);
    }

    private void KillReveal()
    {
        if (_playTween.IsActive) _playTween.Kill();
        if (_coverTween.IsActive) _coverTween.Kill();
    }

    private DataIllusionUser? Progress() => DataManager.Instance.GetData<DataIllusionUser>();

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

    private static void Show(Transform? t, bool on) => t?.SceneObject.SetActive(on);
}
