using MurmurManor.Engine.Video;

/// <summary>
/// Plays the caller's video on the call screen: the built-in clip, else the downloaded file (asked for when it
/// is missing). It prepares while the phone rings, plays once the call is accepted, and ends the call when the
/// video reaches its end.
/// </summary>
public class VideoManager : SetupBehaviour
{
    private static VideoManager? _instance;

    public VideoPlayer? m_videoPlayer;
    public bool forceStop;

    private bool _preparedHooked;
    private bool _awaitingFile;
    private TaskHandle? _playTask;

    /// <summary>The first call video player made in this run.</summary>
    public static VideoManager? instance
    {
        // One left by an earlier run, or destroyed, counts as none.
        get => _instance != null && _instance.IsAlive && ReferenceEquals(_instance.World, World.CurrentOrNull) ? _instance : null;
        set => _instance = value;
    }

    protected override void Created()
    {
        SetupCreated();
        if (m_videoPlayer != null) m_videoPlayer.LoopPointReached += OnVideoEnd;
        instance ??= this;
    }

    protected override void Destroyed()
    {
        if (m_videoPlayer != null) m_videoPlayer.LoopPointReached -= OnVideoEnd;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void ChangeVideoSceneCall(int id)
    {
        var player = m_videoPlayer;
        if (player == null) return;
        if (!_preparedHooked)
        {
            _preparedHooked = true;
            player.PrepareCompleted += OnPrepared;
        }
        var config = DataManager.Instance.GetAsset<ScaryCharacterAsset>()?.GetConfig(id);
        if (config == null)
        {
            Log.Error(string.Format("1 : character {0} is null", id));
            return;
        }
        var call = config.videoCall;
        _awaitingFile = false;
        if (call.clip != null) player.Clip = call.clip;
        else
        {
            var path = GlobalVirable.LocalPath(World, call.videoName);
            player.Url = path;
            // A file still to come is not handed to the player (it would only fail on it): this call has no picture.
            _awaitingFile = !File.Exists(path);
            if (_awaitingFile) GlobalVirable.instance?.DownloadThisVideo(call.videoName);
        }
        if (_awaitingFile) return;
        // Decoded no larger than the screen shows it (nor than the file): the window may have changed since the last call.
        if (player.KeepSourceShape && player.GetComponent<LayoutRect>() is { } box)
            (player.OutputWidth, player.OutputHeight) = CoverFit.PixelSize(box);
        player.Prepare();
    }

    public void PlayVideo()
    {
        StopTask(_playTask);
        _playTask = StartTask(IEStartPlayVideo());
    }

    public IEnumerator IEStartPlayVideo()
    {
        yield return Wait.Until(() => !forceStop);
        if (_awaitingFile) yield break;
        m_videoPlayer?.StepForward();
        m_videoPlayer?.Play();
    }

    public void ForceStop()
    {
        // A call whose video never got ready leaves its play task waiting; it must not start the next
        // caller's video while that phone is still ringing.
        StopTask(_playTask);
        _playTask = null;
        if (forceStop) return;
        forceStop = true;
        m_videoPlayer?.Stop();
    }

    public void ClearTexture() => m_videoPlayer?.TargetTexture?.Release();

    private void OnPrepared(VideoPlayer source) => forceStop = false;

    private void OnVideoEnd(VideoPlayer source)
    {
        DisplayAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.ShowMRECsBottom();
        UIManager.Instance.GetScreen<ScreenVideoCall>()?.EndingCall();
        // The ending above already stopped the player; a second stop would only repeat itself.
        if (forceStop) return;
        forceStop = true;
        m_videoPlayer?.Stop();
    }
}
