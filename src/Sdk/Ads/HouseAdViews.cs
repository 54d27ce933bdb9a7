using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// Draws the house banner and MREC over the game, on a kept canvas of their own below the full-screen ads,
/// as an ad service draws its views over an app. They take no taps, so the game's own buttons keep working.
/// </summary>
public sealed class HouseAdViews
{
    public const string RootName = "HouseAdViews";
    public const int SortOrder = 31000;

    private static readonly Vector2 BannerSize = new(1080, 170);
    private static readonly Vector2 MrecSize = new(900, 750);

    private readonly World _world;
    private SceneObject? _root;
    private View? _banner;
    private View? _mrec;

    public HouseAdViews(World world) => _world = world;

    /// <summary>The banner's creative while it is drawn, else null.</summary>
    public string? BannerShown => _banner != null && _banner.Box.ActiveSelf ? _banner.Label.Text : null;

    /// <summary>The MREC's creative while it is drawn, else null.</summary>
    public string? MrecShown => _mrec != null && _mrec.Box.ActiveSelf ? _mrec.Label.Text : null;

    /// <summary>Shows the banner with this creative, or hides it when <paramref name="creativeId"/> is null.</summary>
    public void SetBanner(string? creativeId)
    {
        if (creativeId == null && _banner == null) return;
        Build();
        Set(_banner!, creativeId, new Vector2(0.5f, 0f), Vector2.Zero);
    }

    /// <summary>Shows the MREC with this creative where it was placed, or hides it when <paramref name="creativeId"/> is null.</summary>
    public void SetMrec(string? creativeId, AdViewPosition position)
    {
        if (creativeId == null && _mrec == null) return;
        Build();
        var (anchor, offset) = position switch
        {
            AdViewPosition.Centered => (new Vector2(0.5f, 0.5f), new Vector2(0, -MrecSize.Y / 2)),
            AdViewPosition.TopCenter => (new Vector2(0.5f, 1f), new Vector2(0, -MrecSize.Y)),
            _ => (new Vector2(0.5f, 0f), new Vector2(0, 30)),
        };
        Set(_mrec!, creativeId, anchor, offset);
    }

    private static void Set(View view, string? creativeId, Vector2 anchor, Vector2 offset)
    {
        view.Rect.AnchorMin = anchor;
        view.Rect.AnchorMax = anchor;
        view.Rect.AnchoredPosition = offset;
        if (creativeId != null) view.Label.Text = creativeId;
        view.Box.SetActive(creativeId != null);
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
            _banner = MakeView(root.Transform, "Banner", BannerSize, new Color(0.12f, 0.3f, 0.22f));
            _mrec = MakeView(root.Transform, "Mrec", MrecSize, new Color(0.14f, 0.2f, 0.36f));
            _root = root;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static View MakeView(Transform parent, string name, Vector2 size, Color color)
    {
        var box = new SceneObject(name, parent);
        var rect = box.AddComponent<LayoutRect>();
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = size;
        var image = box.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        var text = new SceneObject("Creative", box.Transform);
        text.AddComponent<LayoutRect>().StretchFull();
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 44;
        label.Color = Color.White;
        label.Alignment = TextAlignment.MiddleCenter;
        box.SetActive(false);
        return new View(box, rect, label);
    }

    private sealed record View(SceneObject Box, LayoutRect Rect, TextLabel Label);
}
