using System.Collections;
using System.Globalization;
using System.Numerics;
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using MurmurManor.Engine.Video;
using Raylib = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// Puts a house ad in front of the game on its own kept canvas, above every screen and below the system's
/// toasts and dialogs, and blocks taps to the game while it is up: the creative's picture over the whole
/// screen (letterboxed), or a rewarded ad's video with its sound, an "Ad" mark, the seconds left and the
/// close button. A picture runs "ads.present_seconds" of real time (5 in a window; 0 on a manual clock, so
/// headless play goes on in the next frame); a video runs to its end, or until the setting's seconds when
/// it is given. Then the ad ends as seen. The close button ends it earlier: an interstitial counts as seen,
/// a rewarded ad as skipped. A tap on the creative opens its link.
/// </summary>
public sealed class HouseAdScreen : IAdPresenter
{
    public const string SecondsSetting = "ads.present_seconds";
    public const double WindowSeconds = 5;
    public const string RootName = "HouseAdScreen";
    public const string CloseName = "BtnCloseAd";
    public const string PictureName = "Creative";
    public const int SortOrder = 32000;
    private const double MaxSeconds = 600;

    private static readonly Color Backdrop = new(0.03f, 0.02f, 0.05f, 1f);

    private readonly World _world;
    private readonly HouseAdMedia _media;
    private SceneObject? _root;
    private RawImage? _picture;
    private PictureFit? _fit;
    private VideoPlayer? _video;
    private TextLabel? _countdown;
    private Showing? _showing;

    public HouseAdScreen(World world)
    {
        _world = world;
        _media = HouseAdMedia.For(world);
    }

    /// <summary>True while an ad is in front of the game.</summary>
    public bool IsShowing => _showing != null;

    /// <summary>The creative of the ad in front was tapped (its link is being opened).</summary>
    public event Action<AdPresentation>? Clicked;

    public void Present(AdPresentation ad, Action<AdPresentationResult> ended)
    {
        if (_showing != null)
        {
            _world.MainThread.Post(() => ended(AdPresentationResult.Failed));
            return;
        }
        var limit = Seconds();
        if (limit is <= 0)
        {
            _world.MainThread.Post(() => ended(AdPresentationResult.Completed));
            return;
        }
        Build();
        var showing = new Showing(ad, ended, limit);
        _showing = showing;
        _picture!.Texture = null;
        _countdown!.Text = "";
        _root!.SetActive(true);
        var creative = _media.Cached(ad.CreativeId);
        if (creative != null) Begin(showing, creative);
        else
        {
            // An ad handed over without its media loaded first: fetch them now, and fail if they cannot be had.
            _media.Load(ad.CreativeId, ad.MediaUrl, fullScreen: true, done: (c, error) =>
            {
                if (_showing != showing) return;
                if (c == null)
                {
                    _world.Log.Warning($"House ads: {ad.Format} {ad.CreativeId} cannot be shown: {error}");
                    End(showing, AdPresentationResult.Failed);
                    return;
                }
                Begin(showing, c);
            });
        }
    }

    /// <summary>The setting's seconds when given; else 5 in a window and 0 on a manual clock. Null: no limit of its own (a video in a window).</summary>
    private double? Seconds()
    {
        if (_world.Settings.Has(SecondsSetting))
        {
            var seconds = _world.Settings.GetDouble(SecondsSetting, double.NaN);
            if (double.IsFinite(seconds) && seconds >= 0 && seconds <= MaxSeconds) return seconds;
            _world.Log.Warning($"{SecondsSetting}: not a number of seconds from 0 to {MaxSeconds}; the default is used");
        }
        return _world.Clock.IsManual ? 0 : null;
    }

    private void Begin(Showing showing, HouseCreative creative)
    {
        // The game is covered for a few seconds now: the moment to give back what the heap keeps spare, before the
        // ad's picture or video asks for more. Not at start-up (the app-open ad), whose frames must stay short.
        if (Raylib.IsWindowReady() && showing.Ad.Format is "interstitial" or "rewarded") ManagedHeap.Compact();
        if (creative.VideoPath != null)
        {
            if (!FfmpegTools.For(_world).IsAvailable)
            {
                End(showing, AdPresentationResult.Failed);
                return;
            }
            var video = _video!;
            video.Url = creative.VideoPath;
            video.IsLooping = false;
            video.Play();
        }
        else if (creative.Picture != null) ShowPicture(creative.Picture);
        else if (creative.Encoded is { } encoded)
        {
            // Kept compressed until now: decoded off the frame thread, the backdrop shows meanwhile. In a window
            // the pixels go straight to a texture of this showing's own, without a copy on the managed heap.
            if (Raylib.IsWindowReady()) DecodeToGpu(showing, encoded);
            else DecodeToMemory(showing, encoded);
        }
        showing.Started = true;
        _world.Tasks.Start(null, Run(showing), null);
    }

    private void ShowPicture(RenderTexture picture)
    {
        _picture!.Texture = picture;
        _fit!.Fit();
    }

    private void DecodeToMemory(Showing showing, byte[] encoded)
    {
        _world.Background.Track(Task.Run(() =>
        {
            var picture = PictureDecoder.Decode(encoded, out _);
            _world.MainThread.Post(() =>
            {
                if (_showing != showing || picture == null) return;
                showing.Decoded = picture;
                ShowPicture(picture);
            });
        }));
    }

    private void DecodeToGpu(Showing showing, byte[] encoded)
    {
        var screen = UiSystem.Of(_world)?.ScreenSize ?? UiSystem.DefaultScreen;
        _world.Background.Track(Task.Run(() =>
        {
            var image = PictureDecoder.DecodeImage(encoded, out _, (int)screen.X, (int)screen.Y);
            _world.MainThread.Post(() =>
            {
                if (image is not { } decoded) return;
                if (_showing == showing && Raylib.IsWindowReady())
                {
                    var texture = Raylib.LoadTextureFromImage(decoded);
                    if (Raylib.IsTextureValid(texture))
                    {
                        TextureLibrary.Smooth(texture);
                        showing.Gpu = texture;
                        _picture!.Texture = null;
                        _picture.GpuTexture = texture;
                        _fit!.Fit();
                    }
                }
                Raylib.UnloadImage(decoded);
            });
        }));
    }

    private IEnumerator Run(Showing showing)
    {
        var start = _world.Clock.RealTime;
        var isVideo = _video!.Url != null;
        // A video ends the ad at its end (LoopPointReached); the limit is the setting's, or a stop for a stalled one.
        var limit = showing.Limit ?? (isVideo ? MaxSeconds : WindowSeconds);
        var shownSecond = -1;
        while (_showing == showing)
        {
            var left = limit - (_world.Clock.RealTime - start);
            if (left <= 0)
            {
                End(showing, AdPresentationResult.Completed);
                yield break;
            }
            if (isVideo && _video.IsPrepared)
            {
                // The picture is the player's own texture, there once the video is prepared.
                if (_picture!.Texture == null && _video.Texture != null)
                {
                    _picture.Texture = _video.Texture;
                    _fit!.Fit();
                }
                if (_video.Length > 0) left = Math.Min(left, _video.Length - _video.Time);
            }
            // The text changes once a second, so it is rebuilt only then.
            var second = Math.Max(0, (int)Math.Ceiling(left));
            if (second != shownSecond && (!isVideo || _video.IsPrepared))
            {
                shownSecond = second;
                _countdown!.Text = (showing.Ad.Rewarded ? "Reward in " : "Closes in ") + second.ToString(CultureInfo.InvariantCulture);
            }
            yield return null;
        }
    }

    private void OnVideoEnded(VideoPlayer _)
    {
        if (_showing is { } showing) End(showing, AdPresentationResult.Completed);
    }

    private void OnVideoFailed(VideoPlayer _, string message)
    {
        if (_showing is { } showing) End(showing, AdPresentationResult.Failed);
    }

    private void OnClose()
    {
        var showing = _showing;
        if (showing == null) return;
        End(showing, showing.Ad.Rewarded ? AdPresentationResult.Skipped : AdPresentationResult.Completed);
    }

    private void OnCreativeTapped()
    {
        if (_showing is not { Started: true } showing) return;
        HouseAdClick.Open(_world, showing.Ad.ClickUrl);
        Clicked?.Invoke(showing.Ad);
    }

    private void End(Showing showing, AdPresentationResult result)
    {
        if (_showing != showing) return;
        _showing = null;
        if (_video != null && _video.IsAlive)
        {
            _video.Stop();
            _video.Url = null;
        }
        if (_picture != null)
        {
            _picture.Texture = null;
            _picture.GpuTexture = null;
        }
        showing.Decoded?.Release();
        if (showing.Gpu is { } gpu && Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
        showing.Gpu = null;
        _root?.SetActive(false);
        showing.Ended(result);
    }

    private void Build()
    {
        if (_root != null && _root.IsAlive) return;
        using (_world.Enter())
        {
            var root = Canvas.NewRoot(RootName, SortOrder);
            root.KeepAcrossLoads();
            // Scaled as the game's own canvases are, so the mark, countdown and close button keep their size
            // beside the game's in any window shape.
            UIChangeScale.AddTo(root);
            // The backdrop takes every tap, so nothing behind the ad reacts.
            root.AddComponent<Image>().Color = Backdrop;

            var stage = new SceneObject("Stage", root.Transform);
            stage.AddComponent<LayoutRect>().StretchFull();
            var picture = new SceneObject(PictureName, stage.Transform);
            picture.AddComponent<LayoutRect>();
            _picture = picture.AddComponent<RawImage>();
            _fit = picture.AddComponent<PictureFit>();
            var tap = picture.AddComponent<Button>();
            tap.Transition = ButtonTransition.None;
            tap.Clicked += OnCreativeTapped;

            var video = new SceneObject("Video", root.Transform);
            video.AddComponent<AudioSource>();
            _video = video.AddComponent<VideoPlayer>();
            _video.LoopPointReached += OnVideoEnded;
            _video.ErrorReceived += OnVideoFailed;

            var mark = LayoutRect.NewBox("AdMark", root.Transform, new Vector2(0f, 1f), new Vector2(30, -40), new Vector2(96, 60), new Vector2(0f, 1f));
            var markImage = mark.AddComponent<Image>();
            markImage.Color = new Color(0.98f, 0.8f, 0.2f);
            markImage.RaycastTarget = false;
            Text(mark.Transform, "Text", 40, new Color(0.1f, 0.08f, 0.02f)).Text = "Ad";

            // Under the close button, clear of the creative's own title at the top centre.
            var timer = LayoutRect.NewBox("Countdown", root.Transform, new Vector2(1f, 1f), new Vector2(-40, -170), new Vector2(230, 60), new Vector2(1f, 1f));
            var timerImage = timer.AddComponent<Image>();
            timerImage.Color = new Color(0f, 0f, 0f, 0.6f);
            timerImage.RaycastTarget = false;
            _countdown = Text(timer.Transform, "Text", 32, Color.White);

            var close = LayoutRect.NewBox(CloseName, root.Transform, new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(120, 120), new Vector2(1f, 1f));
            var closeImage = close.AddComponent<Image>();
            closeImage.Color = new Color(0.92f, 0.92f, 0.92f, 0.95f);
            Text(close.Transform, "X", 60, new Color(0.1f, 0.1f, 0.1f)).Text = "X";
            var closeButton = close.AddComponent<Button>();
            closeButton.TargetGraphic = closeImage;
            closeButton.Clicked += OnClose;

            root.SetActive(false);
            _root = root;
        }
    }

    private static TextLabel Text(Transform parent, string name, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>().StretchFull();
        var t = o.AddComponent<TextLabel>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }

    private sealed class Showing(AdPresentation ad, Action<AdPresentationResult> ended, double? limit)
    {
        public AdPresentation Ad { get; } = ad;
        public Action<AdPresentationResult> Ended { get; } = ended;
        public double? Limit { get; } = limit;
        public bool Started { get; set; }
        /// <summary>The picture decoded for this showing alone, let go when it ends.</summary>
        public RenderTexture? Decoded { get; set; }
        /// <summary>In a window: the texture made for this showing alone, unloaded when it ends.</summary>
        public Texture2D? Gpu { get; set; }
    }
}
