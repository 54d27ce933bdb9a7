using System.Numerics;

/// <summary>The ad gate, app-open, consent, banner, MREC and native-ad managers of the scenes.</summary>
public static class AdObjects
{
    public const string MrecViewName = "MrecView";
    public const string MrecCloseName = "BtnCloseMrec";

    /// <summary>Objects of the "Loading" scene; the managers keep themselves across loads.</summary>
    public static void AddToLoading()
    {
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        // The class default keeps app-open ads off; the scene turns them on unless the build is an ad-free debug one.
        new SceneObject("AppOpenAdManager").AddComponent<AppOpenAdManager>().isDebug = AdSettings.Debug;
        new SceneObject("DisplayAdsManager").AddComponent<DisplayAdsManager>();
        // Kept: the remote fetch that starts consent may finish after "Gameplay" replaced this scene.
        var consentObject = new SceneObject("GDPRManager");
        consentObject.KeepAcrossLoads();
        var consent = consentObject.AddComponent<GDPRManager>();
        // The remote configuration hands its successful fetch to this consent manager.
        var remote = RemoteConfigControl.instance;
        if (remote != null && remote.IsAlive && remote.gDPRManager == null) remote.gDPRManager = consent;
    }

    /// <summary>Objects of the "Gameplay" scene: the MREC cycle and the view that stands for the MREC at the bottom.</summary>
    public static void AddToGameplay(Transform uiRoot)
    {
        var collap = new SceneObject("MRECCollapManager", uiRoot).AddComponent<MRECCollapManager>();
        // The MREC itself is the ad service's own view over this panel; the close button stays above it.
        var view = SceneKit.Box(MrecViewName, uiRoot, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(900, 880), new Vector2(0.5f, 0f));
        SceneKit.Picture(view, null, new Color(0.08f, 0.05f, 0.12f, 0.85f));
        var label = SceneKit.Box("Label", view.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        SceneKit.Label(label, "Ad", 44).Alignment = TextAlignment.MiddleCenter;
        var close = SceneKit.Box(MrecCloseName, view.Transform, new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(90, 90), new Vector2(1f, 1f));
        var closeImage = SceneKit.Picture(close, null, new Color(0.9f, 0.9f, 0.9f, 0.95f));
        var x = SceneKit.Box("X", close.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        var xText = SceneKit.Label(x, "X", 48);
        xText.Alignment = TextAlignment.MiddleCenter;
        xText.Color = new Color(0.1f, 0.1f, 0.1f);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        view.SetActive(false);
        collap._mrecView = view;
        collap._btnClose = button;
        AddCover();
    }

    /// <summary>
    /// The cover shown on the player's return while an app-open ad is awaited: its own canvas over every screen
    /// and popup and the bottom ad views, under the full-screen ads themselves.
    /// </summary>
    public static AOALoading AddCover()
    {
        var root = SceneKit.CanvasRoot("AOALoading", CoverSortOrder);
        var cover = root.AddComponent<AOALoading>();
        var view = SceneKit.Full("ContentView", root.Transform);
        // It takes every tap while up: nothing under it should start while an ad may follow.
        SceneKit.Picture(view, null, new Color(0.05f, 0.03f, 0.09f, 0.96f));
        var text = SceneKit.Box("Text", view.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
        var label = SceneKit.Label(text, "Loading...", 64);
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = new Color(0.85f, 0.8f, 0.95f);
        view.SetActive(false);
        cover._contentView = view;
        return cover;
    }

    // Above the bottom ad views' canvas (31000), below the full-screen ads' (32000).
    private const int CoverSortOrder = 31500;

    /// <summary>
    /// The loader of a screen whose list holds several slots (the call gallery): made with <see cref="NativeSlot"/>
    /// and <c>ownLoader: false</c>, filled one after another while the screen is fully shown.
    /// </summary>
    public static NativeAdsAdLoader SlotsLoader(SceneObject screen, INativeAdsView view)
    {
        var loader = screen.AddComponent<NativeAdsAdLoader>();
        loader.views = view;
        return loader;
    }

    /// <summary>
    /// A native ad slot for a screen's native-ad view: a placeholder until an ad fills it, then the ad's icon,
    /// headline, advertiser and call to action on a card with an "Ad" mark; its one-slot loader beside it unless
    /// a screen's loader fills it (<paramref name="ownLoader"/> false).
    /// </summary>
    public static NativeAds NativeSlot(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool ownLoader = true)
    {
        var holder = SceneKit.Box("NativeSlot", parent, anchor, position, size, new Vector2(0.5f, 0f));
        var load = SceneKit.Full("Loading", holder.Transform);
        SceneKit.Picture(load, null, new Color(0.08f, 0.05f, 0.12f, 0.6f)).RaycastTarget = false;

        var card = SceneKit.Full("NativeAd", holder.Transform);
        SceneKit.Picture(card, null, new Color(0.97f, 0.95f, 1f)).RaycastTarget = false;
        var slot = card.AddComponent<NativeAds>();
        var iconSide = size.Y - 40;
        slot.bigIcon = SceneKit.Box("Icon", card.Transform, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(iconSide, iconSide), new Vector2(0f, 0.5f));
        var textLeft = 40 + iconSide;
        var ctaWidth = 200f;
        var textWidth = size.X - textLeft - ctaWidth - 40;
        slot.headline = NativeText(card.Transform, "Headline", new Vector2(textLeft, -30), new Vector2(textWidth, 70), 44, new Color(0.16f, 0.08f, 0.26f));
        // The "Ad" mark leads the advertiser's line.
        slot.advertiser = NativeText(card.Transform, "Advertiser", new Vector2(textLeft + 76, -105), new Vector2(textWidth - 76, 50), 32, new Color(0.4f, 0.35f, 0.48f));

        var mark = SceneKit.Box("AdMark", card.Transform, new Vector2(0f, 1f), new Vector2(textLeft, -110), new Vector2(64, 40), new Vector2(0f, 1f));
        SceneKit.Picture(mark, null, new Color(0.98f, 0.8f, 0.2f)).RaycastTarget = false;
        var markText = SceneKit.Label(SceneKit.Full("Text", mark.Transform), "Ad", 28);
        markText.Alignment = TextAlignment.MiddleCenter;
        markText.Color = new Color(0.1f, 0.08f, 0.02f);

        var button = SceneKit.Box("Cta", card.Transform, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(ctaWidth, 100), new Vector2(1f, 0.5f));
        SceneKit.Picture(button, null, new Color(0.2f, 0.62f, 0.36f)).RaycastTarget = false;
        var cta = SceneKit.Label(SceneKit.Full("Text", button.Transform), "", 40);
        cta.Alignment = TextAlignment.MiddleCenter;
        cta.Color = Color.White;
        cta.Wrap = false;
        slot.cta = cta;

        slot.load = load;
        card.SetActive(false);
        if (ownLoader) holder.AddComponent<NativeAdsAdOnce>().nativeAd = slot;
        return slot;
    }

    /// <summary>
    /// A template of one native slot for a list that a screen's own loader fills: the slot's card under a
    /// placeholder that lies over it until an ad fills the slot, sized for the list's layout.
    /// </summary>
    public static SceneObject ListSlotTemplate(Vector2 size)
    {
        var template = SceneObject.CreateTemplate("NativeAds");
        template.AddComponent<LayoutRect>().SizeDelta = size;
        var slot = NativeSlot(template.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -size.Y / 2), size, ownLoader: false);
        slot.SceneObject.SetActive(true);
        slot.load!.Transform.SetAsLastSibling();
        return template;
    }

    private static TextLabel NativeText(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var o = SceneKit.Box(name, parent, new Vector2(0f, 1f), position, size, new Vector2(0f, 1f));
        var t = SceneKit.Label(o, "", fontSize);
        t.Color = color;
        t.Alignment = TextAlignment.MiddleLeft;
        t.Wrap = false;
        // A long headline or name shrinks to its box rather than running under the button.
        t.BestFit = true;
        t.MinFontSize = fontSize * 0.6f;
        t.Overflow = TextOverflow.Ellipsis;
        return t;
    }
}
