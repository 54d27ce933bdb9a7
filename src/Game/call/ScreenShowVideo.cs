using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.Video;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// A character's full video: after a right answer, with a next-question control that comes up after 2 s, or
/// from the collection. When the video ends it stays on a still frame and offers a replay for a rewarded ad.
/// </summary>
public class ScreenShowVideo : ScreenBase
{
    private const string DONE_RATE = "done_rate";

    public GuessManager? guessManager;
    public VideoPlayer? videoPlayer;
    public Transform? btnNextQuestion;
    public Button? btnRestart;
    public Button? btnBack;
    public bool isShowBtnNext;
    public int frameToCapture;
    /// <summary>Shown in the empty video area while a video that is not in the data folder yet is fetched.</summary>
    public VideoDownloadSpinner? downloading;

    private TaskHandle? _showNext;
    private bool _subscribed;
    private bool _awaitingFile;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInParent(ref guessManager, Transform, GetType());
        LoadComponent.LoadInChildren(ref videoPlayer, Transform, GetType());
        btnNextQuestion ??= (Background?.Transform ?? Transform.Find("Background"))?.Find("BtnNextQuestion");
    }

    public override void OnInit()
    {
        base.OnInit();
        if (btnRestart != null) btnRestart.Clicked += ClickRestart;
        if (btnBack != null) btnBack.Clicked += ClickBack;
        var next = btnNextQuestion?.GetComponent<Button>();
        if (next != null) next.Clicked += ClickNextQuestion;
    }

    /// <summary>The answer path: the current question's video, with the next-question control after 2 s.</summary>
    public override void OnShow()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(DONE_RATE))
        {
            MRECCollapManager.Instance.HideAndStopCollap();
            UIManager.Instance.rateManager?.ShowPopup(true);
            prefs.SetInt(DONE_RATE, 0);
            prefs.Save();
        }
        isShowBtnNext = true;
        Show(btnRestart?.Transform, false);
        Show(btnNextQuestion, false);
        StartShowNext();
        var hub = Hub();
        var file = hub?.GetPathVideoClip() ?? "";
        SetSource(hub?.GetVideoClip(), file.EndsWith(".mp4", StringComparison.Ordinal) ? file[..^4] : file);
        StartVideo();
        base.OnShow();
    }

    /// <summary>The collection path: the collection stays visible under the video for 2 s, then back shows.</summary>
    public void ShowFromGallery(GuessData guessData)
    {
        isShowBtnNext = false;
        Show(btnBack?.Transform, false);
        Tween.DelayedCall(2f, () =>
        {
            UIManager.Instance.HideScreen<ScreenVideoGallery>();
            Show(btnBack?.Transform, true);
        }).SetUnscaled();
        Show(btnRestart?.Transform, false);
        Show(btnNextQuestion, false);
        SetSource(guessData.videoClip, guessData.nameVideo);
        StartVideo();
        base.OnShow();
    }

    public override void OnHide()
    {
        base.OnHide();
        Show(btnBack?.Transform, false);
        ClearVideo();
    }

    public void ClearVideo()
    {
        downloading?.Stop();
        if (videoPlayer == null) return;
        videoPlayer.Clip = null;
        videoPlayer.Url = null;
        videoPlayer.Texture?.Clear();
    }

    public virtual void ClickNextQuestion()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        AdGate.Pass(() =>
        {
            videoPlayer?.Stop();
            UIManager.Instance.GetScreen<ScreenGuess>()?.CheckShowNative();
            DisplayAdsManager.instance?.LoadBannerAds();
            MRECCollapManager.Instance.ShowCollap();
            OnHide();
            AdsManager.instance?.SetDone();
            Hub()?.NextQuestion();
        }, AdsManager.NEXT_QUEST);
    }

    private void ClickRestart()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        AdGate.Reward(() =>
        {
            // The reward comes a moment after the ad: the player may have moved on to the next question by then.
            if (!isShowing) return;
            videoPlayer?.Play();
            Show(btnRestart?.Transform, false);
            Show(btnNextQuestion, false);
            if (isShowBtnNext) StartShowNext();
        });
    }

    private void ClickBack()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        AdGate.Pass(() =>
        {
            OnHide();
            MRECCollapManager.Instance.ShowCollap();
            Hub()?.OnHide();
            UIManager.Instance.ShowScreen<ScreenVideoGallery>();
        }, AdsManager.BACK_VIDEO);
    }

    // The end of the video: a still of the chosen frame and the replay control.
    private void ResetVideo(VideoPlayer player)
    {
        player.SendFrameReadyEvents = true;
        player.Pause();
        player.Frame = frameToCapture;
        player.Prepare();
        Show(btnRestart?.Transform, true);
    }

    private void StartShowNext()
    {
        if (_showNext != null) StopTask(_showNext);
        _showNext = StartTask(ShowNextLater());
    }

    private IEnumerator ShowNextLater()
    {
        yield return Wait.Seconds(2f);
        _showNext = null;
        Show(btnNextQuestion, true);
    }

    // A built-in clip when the question has one, else the file in the data folder. A missing file is fetched
    // for the next viewing; this one plays the path all the same and shows the wait in place of a picture.
    private void SetSource(VideoClip? clip, string nameVideo)
    {
        if (videoPlayer == null) return;
        _awaitingFile = false;
        if (clip != null)
        {
            downloading?.Stop();
            videoPlayer.Clip = clip;
            return;
        }
        var path = World.DataDir + "/" + nameVideo + ".mp4";
        videoPlayer.Url = path;
        if (File.Exists(path))
        {
            downloading?.Stop();
            return;
        }
        // Missing: fetched now, for the next showing; this one has no picture, so the wait is shown instead.
        _awaitingFile = true;
        downloading?.Watch(path);
        GlobalVirable.instance?.DownloadThisVideo(nameVideo);
    }

    private void StartVideo()
    {
        if (videoPlayer == null) return;
        if (!_subscribed)
        {
            videoPlayer.LoopPointReached += ResetVideo;
            _subscribed = true;
        }
        // The player would only fail on a file that is still to come.
        if (_awaitingFile) return;
        videoPlayer.Prepare();
        videoPlayer.StepForward();
        videoPlayer.Play();
    }

    private GuessManager? Hub() => guessManager ?? UIManager.Instance.GetScreen<GuessManager>();

    private static void Show(Transform? t, bool on) => t?.SceneObject.SetActive(on);
}
