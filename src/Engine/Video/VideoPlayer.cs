using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Plays a built-in clip or a local file into a render texture, its sound through the object's audio source.
/// Decoding runs ahead on a background loop; a frame is shown when its time comes and late frames are dropped.
/// The clock is the sound's playback position while the sound plays, else the engine's unscaled clock.
/// Preparation and the next needed frame are registered as background work, so a headless run shows every
/// frame at its time whatever the machine's speed.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private const double Epsilon = 1e-6;

    private VideoClip? _clip;
    private string? _url;
    private AudioSource? _audioOutput;
    private AudioStream? _audioStream;
    private RenderTexture? _ownTexture;
    private VideoDecoder? _decoder;
    private CancellationTokenSource? _prepareCancel;
    private int _prepareToken;
    private bool _preparing;
    private bool _playRequested;
    private bool _ended;
    private bool _showOnArrival;
    private bool _audioStarted;
    private bool _failed;
    private int _pendingSteps;
    private int _playStartFrame = -1;
    private long _frame = -1;
    private long _startFrame;
    private double _clock;
    private byte[] _resized = [];

    /// <summary>A built-in clip; setting one replaces the URL.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Release();
            _clip = value;
            if (value != null) _url = null;
        }
    }

    /// <summary>A local path or file:// URL; setting one replaces the clip.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (value == _url) return;
            Release();
            _url = value;
            if (!string.IsNullOrEmpty(value)) _clip = null;
        }
    }

    public bool IsLooping { get; set; }
    public bool SendFrameReadyEvents { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Decode size; 0 means the target texture's size, else the clip's own size.</summary>
    public int OutputWidth { get; set; }
    public int OutputHeight { get; set; }
    /// <summary>
    /// With an output size, the picture keeps the file's shape: scaled down just enough to cover that size, never
    /// up, and the target texture takes the size once prepared. A small clip then costs its own pixels, not the box's.
    /// </summary>
    public bool KeepSourceShape { get; set; }

    public AudioSource? AudioOutput
    {
        get => _audioOutput ?? (IsAlive ? GetComponent<AudioSource>() : null);
        set => _audioOutput = value;
    }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Frames skipped because their time had passed before they could be shown.</summary>
    public int DroppedFrames { get; private set; }
    /// <summary>What the player draws into: the target texture, else one of its own.</summary>
    public RenderTexture? Texture => TargetTexture ?? _ownTexture;

    public long FrameCount => _decoder?.Info.FrameCount ?? 0;
    public double FrameRate => _decoder?.Info.FrameRate ?? 0;
    public double Length => FrameRate > 0 ? FrameCount / FrameRate : 0;
    public double Time => IsPlaying ? _clock : FrameRate > 0 ? Frame / FrameRate : 0;

    /// <summary>The frame shown (or being sought). Setting it seeks.</summary>
    public long Frame
    {
        get => _showOnArrival || _frame < 0 ? _startFrame : _frame;
        set => Seek(value);
    }

    /// <summary>The stream the video's sound is written to (what the audio source plays).</summary>
    internal AudioStream? AudioTrack => _audioStream;

    public string SourceName => _clip?.Name ?? _url ?? string.Empty;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, long>? FrameReady;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public void Prepare()
    {
        if (IsPrepared || _preparing) return;
        _failed = false;
        var world = World;
        world.Trace.Emit("video.prepare", "source", SourceName);
        var path = ResolvePath(out var error);
        if (path == null)
        {
            Fail($"Video cannot be prepared: {SourceName}: {error}");
            return;
        }
        var tools = FfmpegTools.For(world);
        if (!tools.IsAvailable) return;
        if (!File.Exists(path))
        {
            Fail($"Video file not found: {SourceName}");
            return;
        }
        var (w, h) = RequestedSize();
        if (AudioOutput != null) _audioStream ??= new AudioStream(2, VideoDecoder.SampleRate, VideoDecoder.SampleRate);
        _preparing = true;
        _prepareCancel = new CancellationTokenSource();
        var token = ++_prepareToken;
        world.Background.Track(PrepareAsync(world, tools, path, SourceName, w, h, KeepSourceShape, _audioStream, _startFrame, token, _prepareCancel.Token));
    }

    public void Play()
    {
        if (!IsPrepared)
        {
            _playRequested = true;
            if (!_failed) Prepare(); // a source that failed says so once, not on every play
            return;
        }
        if (IsPlaying) return;
        if (_ended) Seek(0);
        IsPlaying = true;
        _playRequested = false;
        _playStartFrame = World.Clock.FrameCount;
        _clock = Frame / FrameRate;
        StartAudio();
        World.Trace.Emit("video.play", "source", SourceName);
    }

    public void Pause()
    {
        var changed = IsPlaying || _playRequested;
        _playRequested = false;
        if (IsPlaying)
        {
            IsPlaying = false;
            StopAudio();
        }
        if (changed) World.Trace.Emit("video.pause", "source", SourceName);
    }

    /// <summary>Back to frame 0; the decoder and its processes are released.</summary>
    public void Stop()
    {
        Release();
        World.Trace.Emit("video.stop", "source", SourceName);
    }

    /// <summary>Shows the next frame and stays paused.</summary>
    public void StepForward()
    {
        if (!IsPrepared || _decoder == null) return;
        if (IsPlaying) Pause();
        _pendingSteps++;
        ShowPending();
        TrackNeeded();
    }

    protected override void EveryFrame()
    {
        if (_decoder == null) return;
        if (IsPlaying) Advance();
        else ShowPending();
        TrackNeeded();
    }

    protected override void OnDisabled() => Release();
    protected override void Quitting() => Release();
    protected override void Destroyed() => Release();

    private void Seek(long frame)
    {
        if (frame < 0) frame = 0;
        if (FrameCount > 0 && frame >= FrameCount) frame = FrameCount - 1;
        _startFrame = frame;
        _showOnArrival = true;
        _ended = false;
        _pendingSteps = 0;
        if (_decoder == null) return;
        _decoder.Start(frame);
        _clock = frame / FrameRate;
        TrackNeeded();
    }

    private void Advance()
    {
        var decoder = _decoder!;
        var fps = decoder.Info.FrameRate;
        if (UsesAudioClock()) _clock = _audioStream!.FramesRead / (double)VideoDecoder.SampleRate;
        else if (World.Clock.FrameCount != _playStartFrame) _clock += World.Clock.UnscaledDeltaTime;
        var t = _clock + Epsilon;
        while (decoder.TryPeek(out var f) && f.Index / fps <= t)
        {
            decoder.Take();
            if (decoder.TryPeek(out var next) && next.Index / fps <= t)
            {
                DroppedFrames++;
                decoder.Recycle(f);
                continue;
            }
            Show(f);
            if (_decoder != decoder) return; // a frame-ready handler stopped or re-sourced the player
        }
        if (decoder.VideoEnded && !decoder.TryPeek(out _) && t >= (decoder.DecodedUpTo + 1) / fps) ReachEnd();
    }

    private void ReachEnd()
    {
        World.Trace.Emit("video.end", "source", SourceName);
        if (IsLooping)
        {
            Seek(0);
            _showOnArrival = false;
            _frame = -1;
            if (_audioStarted && AudioOutput is { IsPlaying: false } output) output.PlayStream(_audioStream!);
        }
        else
        {
            IsPlaying = false;
            _ended = true;
            StopAudio();
            // The last picture stays in the texture; the decoder's buffers are not needed until it plays again.
            _decoder?.DropSpareBuffers();
        }
        LoopPointReached?.Invoke(this);
    }

    private void ShowPending()
    {
        var decoder = _decoder!;
        if ((!_showOnArrival && _pendingSteps == 0) || !decoder.TryPeek(out var f)) return;
        decoder.Take();
        if (_showOnArrival) _showOnArrival = false;
        else _pendingSteps--;
        Show(f);
    }

    private void Show(VideoFrame f)
    {
        var decoder = _decoder!;
        if (Texture is { IsReleased: false } t)
        {
            // Straight into the texture: one pass over the pixels instead of a conversion and a copy.
            if (t.Width == decoder.Width && t.Height == decoder.Height)
            {
                decoder.Convert(f, t.Pixels);
                t.MarkWritten();
            }
            else
            {
                // The target was resized after preparing: the picture keeps the prepared size, as much as fits.
                if (_resized.Length != decoder.Width * decoder.Height * 4) _resized = new byte[decoder.Width * decoder.Height * 4];
                decoder.Convert(f, _resized);
                t.Write(_resized);
            }
        }
        _frame = f.Index;
        _showOnArrival = false;
        decoder.Recycle(f);
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, _frame);
    }

    /// <summary>Registers a wait for what the next frame will need, so the headless host lets decoding catch up.</summary>
    private void TrackNeeded()
    {
        var decoder = _decoder;
        // In a window nothing waits between frames: the decoder simply runs ahead, and a frame allocates no wait.
        if (decoder == null || !World.Background.IsAwaited) return;
        Func<bool>? done = null;
        if (IsPlaying)
        {
            var dt = World.Clock.UnscaledDeltaTime > 0 ? World.Clock.UnscaledDeltaTime : 1 / 60.0;
            var need = (long)Math.Floor((_clock + dt) * decoder.Info.FrameRate + Epsilon);
            // Past the last frame this waits for the end of the stream, so the end is seen at its time too.
            if (!FrameCovered(decoder, need)) done = FrameWait(decoder, need);
            var stream = _audioStream;
            if (UsesAudioClock())
            {
                var frames = (int)(dt * 2 * VideoDecoder.SampleRate);
                if (!AudioCovered(decoder, stream!, frames)) done = AudioWait(decoder, stream!, frames, done);
            }
        }
        else if (_showOnArrival || _pendingSteps > 0)
        {
            var need = _showOnArrival ? _startFrame : _frame + _pendingSteps;
            if (!FrameCovered(decoder, need)) done = FrameWait(decoder, need);
        }
        if (done != null) World.Background.Track(decoder.WaitAsync(done));
    }

    // The waits are made apart from the per-frame check, so a frame whose needs are met allocates nothing.
    private static Func<bool> FrameWait(VideoDecoder d, long need) => () => FrameCovered(d, need);

    private static Func<bool> AudioWait(VideoDecoder d, AudioStream s, int frames, Func<bool>? video)
        => () => (video == null || video()) && AudioCovered(d, s, frames);

    private static bool FrameCovered(VideoDecoder d, long index) => d.DecodedUpTo >= index || d.VideoEnded || d.IsFull;

    private static bool AudioCovered(VideoDecoder d, AudioStream s, int frames)
        => s.AvailableFrames >= frames || s.FreeFrames == 0 || d.AudioEnded;

    private bool UsesAudioClock()
        => _audioStarted && _decoder is { HasAudio: true } && _audioStream is { IsFinished: false }
            && AudioOutput is { IsPlaying: true };

    private void StartAudio()
    {
        if (_decoder is not { HasAudio: true } || _audioStream == null || AudioOutput is not { } output) return;
        output.PlayStream(_audioStream);
        _audioStarted = true;
    }

    private void StopAudio()
    {
        if (!_audioStarted) return;
        _audioStarted = false;
        if (AudioOutput is { } output) output.Stop();
    }

    private async Task PrepareAsync(World world, FfmpegTools tools, string path, string source, int w, int h, bool keepShape,
        AudioStream? stream, long startFrame, int token, CancellationToken ct)
    {
        // The picture process starts beside the probe: both spend most of their first 100 ms loading ffmpeg's
        // libraries, and the picture's size comes with its stream. A later start frame needs the frame rate first.
        await Task.Yield(); // off the frame thread: starting a process blocks until it runs
        System.Diagnostics.Process? early = null;
        if (startFrame == 0)
        {
            try { early = tools.Start(tools.FfmpegPath, VideoDecoder.VideoArguments(path, 0)); }
            catch (System.ComponentModel.Win32Exception) { } // the decoder's own start reports it
        }
        var (info, error) = await VideoProbe.RunAsync(tools, path, ct).ConfigureAwait(false);
        if (ct.IsCancellationRequested || info == null)
        {
            tools.End(early);
            if (info == null && !ct.IsCancellationRequested)
                world.MainThread.Post(() => PrepareFailed(token, $"Video cannot be prepared: {source}: {error}"));
            return;
        }
        if (keepShape && w > 0 && h > 0) (w, h) = Covering(info.Width, info.Height, w, h);
        var decoder = new VideoDecoder(tools, path, info, w, h, stream, early);
        var first = Math.Min(startFrame, info.FrameCount - 1);
        decoder.Start(first);
        await decoder.WaitAsync(() => decoder.DecodedUpTo >= first || decoder.VideoEnded, ct).ConfigureAwait(false);
        if (ct.IsCancellationRequested || decoder.DecodedUpTo < first)
        {
            var why = decoder.LastError.Length > 0 ? decoder.LastError.Split('\n')[0].Trim() : "no frame decoded";
            decoder.Dispose();
            if (!ct.IsCancellationRequested) world.MainThread.Post(() => PrepareFailed(token, $"Video cannot be decoded: {source}: {why}"));
            return;
        }
        world.MainThread.Post(() => Prepared(token, decoder));
    }

    private void PrepareFailed(int token, string message)
    {
        if (token != _prepareToken) return;
        _preparing = false;
        _playRequested = false;
        Fail(message);
    }

    private void Prepared(int token, VideoDecoder decoder)
    {
        if (token != _prepareToken || !IsAlive)
        {
            decoder.Dispose();
            return;
        }
        _preparing = false;
        _decoder = decoder;
        IsPrepared = true;
        _ended = false;
        if (TargetTexture is { IsReleased: true } released) released.Resize(released.Width, released.Height);
        if (KeepSourceShape && decoder.Width > 0 && TargetTexture is { } target) target.Resize(decoder.Width, decoder.Height);
        _startFrame = Math.Min(_startFrame, decoder.Info.FrameCount - 1);
        if (_startFrame != decoder.FirstIndex) decoder.Start(_startFrame); // sought while preparing
        if (TargetTexture == null)
        {
            _ownTexture ??= new RenderTexture(decoder.Width, decoder.Height);
            _ownTexture.Resize(decoder.Width, decoder.Height);
        }
        World.Trace.Emit("video.prepared", "source", SourceName);
        PrepareCompleted?.Invoke(this);
        if (_playRequested && _decoder == decoder) Play();
    }

    private void Fail(string message)
    {
        _failed = true;
        World.Log.Error(message);
        ErrorReceived?.Invoke(this, message);
    }

    private string? ResolvePath(out string error)
    {
        error = string.Empty;
        if (_clip != null) return _clip.Path;
        if (_url != null) return VideoSourcePath.FromUrl(_url, out error);
        error = "no clip or URL";
        return null;
    }

    /// <summary>The file's size times the smallest scale, at most 1, at which it covers <paramref name="w"/> × <paramref name="h"/>.</summary>
    internal static (int W, int H) Covering(int fileW, int fileH, int w, int h)
    {
        if (fileW <= 0 || fileH <= 0) return (w, h);
        var scale = Math.Min(1.0, Math.Max(w / (double)fileW, h / (double)fileH));
        return (Math.Max(1, (int)Math.Round(fileW * scale)), Math.Max(1, (int)Math.Round(fileH * scale)));
    }

    private (int W, int H) RequestedSize()
    {
        if (OutputWidth > 0 && OutputHeight > 0) return (OutputWidth, OutputHeight);
        // A released texture keeps its size: the next video comes back at it.
        return TargetTexture is { } t ? (t.Width, t.Height) : (0, 0);
    }

    /// <summary>Drops the decoder and any preparation in flight; the player goes back to frame 0.</summary>
    private void Release()
    {
        _prepareCancel?.Cancel();
        _prepareCancel = null;
        _prepareToken++;
        _preparing = false;
        _playRequested = false;
        _failed = false;
        StopAudio();
        IsPlaying = false;
        IsPrepared = false;
        _ended = false;
        _showOnArrival = false;
        _pendingSteps = 0;
        _frame = -1;
        _startFrame = 0;
        _decoder?.Dispose();
        _decoder = null;
    }
}
