using System.Collections;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tasks;
using MurmurManor.Engine.UI;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// Puts a house ad in front of the game on its own kept canvas, above every screen and below the system's
/// toasts and dialogs, and blocks taps to the game while it is up. The ad runs "ads.present_seconds" of real
/// time (5 in a window; 0 on a manual clock, so headless play goes on in the next frame) and then closes by
/// itself. Its close button ends it earlier: an interstitial counts as seen, a rewarded ad as skipped.
/// </summary>
public sealed class HouseAdScreen : IAdPresenter
{
    public const string SecondsSetting = "ads.present_seconds";
    public const double WindowSeconds = 5;
    public const string RootName = "HouseAdScreen";
    public const string CloseName = "BtnCloseAd";
    public const int SortOrder = 32000;
    private const double MaxSeconds = 600;

    private readonly World _world;
    private SceneObject? _root;
    private TextLabel? _title;
    private TextLabel? _creative;
    private TextLabel? _countdown;
    private Button? _close;
    private Showing? _showing;

    public HouseAdScreen(World world) => _world = world;

    /// <summary>True while an ad is in front of the game.</summary>
    public bool IsShowing => _showing != null;

    public void Present(AdPresentation ad, Action<AdPresentationResult> ended)
    {
        if (_showing != null)
        {
            _world.MainThread.Post(() => ended(AdPresentationResult.Failed));
            return;
        }
        var seconds = Seconds();
        if (seconds <= 0)
        {
            _world.MainThread.Post(() => ended(AdPresentationResult.Completed));
            return;
        }
        Build();
        var showing = new Showing(ad, ended);
        _showing = showing;
        _title!.Text = ad.Rewarded ? "Rewarded ad" : "Advertisement";
        _creative!.Text = ad.CreativeId;
        _root!.SetActive(true);
        _world.Tasks.Start(null, Run(showing, (float)seconds), null);
    }

    private double Seconds()
    {
        var fallback = _world.Clock.IsManual ? 0 : WindowSeconds;
        var seconds = _world.Settings.GetDouble(SecondsSetting, fallback);
        return double.IsFinite(seconds) && seconds >= 0 && seconds <= MaxSeconds ? seconds : fallback;
    }

    private IEnumerator Run(Showing showing, float seconds)
    {
        var start = _world.Clock.RealTime;
        var shownSecond = -1;
        while (_showing == showing)
        {
            var left = seconds - (_world.Clock.RealTime - start);
            if (left <= 0)
            {
                End(showing, AdPresentationResult.Completed);
                yield break;
            }
            // The text changes once a second, so it is rebuilt only then.
            var second = (int)Math.Ceiling(left);
            if (second != shownSecond)
            {
                shownSecond = second;
                _countdown!.Text = (showing.Ad.Rewarded ? "Reward in " : "Closes in ") + second.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            yield return null;
        }
    }

    private void OnClose()
    {
        var showing = _showing;
        if (showing == null) return;
        End(showing, showing.Ad.Rewarded ? AdPresentationResult.Skipped : AdPresentationResult.Completed);
    }

    private void End(Showing showing, AdPresentationResult result)
    {
        if (_showing != showing) return;
        _showing = null;
        _root?.SetActive(false);
        showing.Ended(result);
    }

    private void Build()
    {
        if (_root != null && _root.IsAlive) return;
        var previous = World.CurrentOrNull;
        _world.MakeCurrent();
        try
        {
            var root = new SceneObject(RootName);
            root.KeepAcrossLoads();
            root.AddComponent<LayoutRect>().StretchFull();
            root.AddComponent<Canvas>().SortOrder = SortOrder;
            root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            // The backdrop takes every tap, so nothing behind the ad reacts.
            root.AddComponent<Image>().Color = new Color(0.03f, 0.02f, 0.05f, 0.96f);

            var card = Box("Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1300));
            card.AddComponent<Image>().Color = new Color(0.16f, 0.11f, 0.24f);
            _title = Text(card.Transform, "Title", new Vector2(0, 520), 64, Color.White);
            _creative = Text(card.Transform, "Creative", Vector2.Zero, 56, new Color(0.85f, 0.8f, 1f));
            _countdown = Text(card.Transform, "Countdown", new Vector2(0, -540), 44, new Color(0.75f, 0.75f, 0.8f));

            var close = Box(CloseName, root.Transform, new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(120, 120), new Vector2(1f, 1f));
            var closeImage = close.AddComponent<Image>();
            closeImage.Color = new Color(0.92f, 0.92f, 0.92f);
            Text(close.Transform, "X", Vector2.Zero, 60, new Color(0.1f, 0.1f, 0.1f)).Text = "X";
            _close = close.AddComponent<Button>();
            _close.TargetGraphic = closeImage;
            _close.Clicked += OnClose;

            root.SetActive(false);
            _root = root;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static SceneObject Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static TextLabel Text(Transform parent, string name, Vector2 position, float size, Color color)
    {
        var o = Box(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(860, size * 1.6f));
        var t = o.AddComponent<TextLabel>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        return t;
    }

    private sealed record Showing(AdPresentation Ad, Action<AdPresentationResult> Ended);
}
