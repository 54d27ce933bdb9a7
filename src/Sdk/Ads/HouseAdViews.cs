using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// Draws the house banner and MREC over the game, on a kept canvas of their own below the full-screen ads,
/// as an ad service draws its views over an app: the creative's picture in the view's box. A tap on a view
/// opens the creative's link; elsewhere the game's own buttons keep working.
/// </summary>
public sealed class HouseAdViews
{
    public const string RootName = "HouseAdViews";
    public const int SortOrder = 31000;

    private static readonly Vector2 BannerSize = new(1080, 170);
    private static readonly Vector2 MrecSize = new(900, 750);
    private static readonly Color Backing = new(0.04f, 0.03f, 0.06f);

    private readonly World _world;
    private readonly HouseAdMedia _media;
    private SceneObject? _root;
    private View? _banner;
    private View? _mrec;

    public HouseAdViews(World world, HouseAdMedia media)
    {
        _world = world;
        _media = media;
    }

    /// <summary>A view's creative was tapped (its link is being opened).</summary>
    public event Action<HouseAdFill>? Clicked;

    /// <summary>The banner's creative id while it is drawn, else null.</summary>
    public string? BannerShown => Shown(_banner);

    /// <summary>The MREC's creative id while it is drawn, else null.</summary>
    public string? MrecShown => Shown(_mrec);

    private static string? Shown(View? v) => v != null && v.Box.ActiveSelf ? v.Fill?.CreativeId : null;

    /// <summary>Shows the banner with this creative, or hides it when <paramref name="fill"/> is null.</summary>
    public void SetBanner(HouseAdFill? fill)
    {
        if (fill == null && _banner == null) return;
        Build();
        Set(_banner!, fill, new Vector2(0.5f, 0f), Vector2.Zero);
    }

    /// <summary>Shows the MREC with this creative where it was placed, or hides it when <paramref name="fill"/> is null.</summary>
    public void SetMrec(HouseAdFill? fill, AdViewPosition position)
    {
        if (fill == null && _mrec == null) return;
        Build();
        var (anchor, offset) = position switch
        {
            AdViewPosition.Centered => (new Vector2(0.5f, 0.5f), new Vector2(0, -MrecSize.Y / 2)),
            AdViewPosition.TopCenter => (new Vector2(0.5f, 1f), new Vector2(0, -MrecSize.Y)),
            _ => (new Vector2(0.5f, 0f), new Vector2(0, 30)),
        };
        Set(_mrec!, fill, anchor, offset);
    }

    private void Set(View view, HouseAdFill? fill, Vector2 anchor, Vector2 offset)
    {
        view.Rect.AnchorMin = anchor;
        view.Rect.AnchorMax = anchor;
        view.Rect.AnchoredPosition = offset;
        if (fill != null)
        {
            view.Fill = fill;
            view.Picture.Texture = _media.Cached(fill.CreativeId)?.Picture;
            view.Picture.SceneObject.GetComponent<PictureFit>()!.Fit();
        }
        view.Box.SetActive(fill != null);
    }

    private void Build()
    {
        if (_root != null && _root.IsAlive) return;
        using (_world.Enter())
        {
            var root = Canvas.NewRoot(RootName, SortOrder);
            root.KeepAcrossLoads();
            // Scaled as the game's own canvases are, so the bottom strip the screens keep clear has the same height
            // in their units, and the views stay whole inside a narrow window.
            UIChangeScale.AddTo(root);
            _banner = MakeView(root.Transform, "Banner", BannerSize);
            _mrec = MakeView(root.Transform, "Mrec", MrecSize);
            _root = root;
        }
    }

    private View MakeView(Transform parent, string name, Vector2 size)
    {
        var box = new SceneObject(name, parent);
        var rect = box.AddComponent<LayoutRect>();
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = size;
        var backing = box.AddComponent<Image>();
        backing.Color = Backing;
        var picture = new SceneObject("Creative", box.Transform);
        picture.AddComponent<LayoutRect>();
        var raw = picture.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        picture.AddComponent<PictureFit>();
        var view = new View(box, rect, raw);
        var button = box.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        button.Clicked += () =>
        {
            if (view.Fill is not { } fill) return;
            HouseAdClick.Open(_world, fill.ClickUrl);
            Clicked?.Invoke(fill);
        };
        box.SetActive(false);
        return view;
    }

    private sealed class View(SceneObject box, LayoutRect rect, RawImage picture)
    {
        public SceneObject Box { get; } = box;
        public LayoutRect Rect { get; } = rect;
        public RawImage Picture { get; } = picture;
        public HouseAdFill? Fill { get; set; }
    }
}
