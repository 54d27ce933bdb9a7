using System.Numerics;

/// <summary>
/// The video collection of "Gameplay": a title bar, then the list of videos from under it down to the banner at
/// the foot, each video a card with its character's picture and a watch button; the item and the native-ad slot
/// are templates the screen copies into the list.
/// </summary>
public static class VideoGalleryScene
{
    private const float TopBar = 200;
    private const float Foot = 180;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Color Night = new(0.07f, 0.04f, 0.12f);
    private static readonly Color Gold = new(1f, 0.84f, 0.35f);
    private static readonly Color Ink = new(0.98f, 0.95f, 1f, 1f);
    private static readonly Vector2 ItemSize = new(940, 300);
    private static readonly Vector2 NativeSize = new(900, 180);

    public static ScreenVideoGallery Build(Transform uiRoot)
    {
        var gallery = SceneKit.Page<ScreenVideoGallery>("ScreenVideoGallery", uiRoot);
        var bg = gallery.Background!.Transform;
        SceneKit.Picture(bg.SceneObject, null, Night);

        VoiceGameScene.Text(SceneKit.Box("Title", bg, Top, new Vector2(0, -100), new Vector2(640, 110)), "My Videos", 64, Gold);
        gallery._btnBack = SceneKit.IconButton("BtnBack", bg, new Vector2(0f, 1f), new Vector2(100, -100), "ui/back.png");
        gallery._btnSettings = SceneKit.IconButton("BtnSettings", bg, new Vector2(1f, 1f), new Vector2(-100, -100), "ui/settings.png");

        // The list runs from under the title bar down to the banner at the foot.
        var scroll = SceneKit.Full("Scroll", bg);
        var scrollRect = scroll.GetComponent<LayoutRect>()!;
        scrollRect.SizeDelta = new Vector2(0, -(TopBar + Foot));
        scrollRect.AnchoredPosition = new Vector2(0, (Foot - TopBar) / 2);
        // A stencil barely there passes the list whole; at alpha 0 it would let nothing through.
        SceneKit.Picture(scroll, null, new Color(1, 1, 1, 1f / 255f));
        scroll.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = new SceneObject("Content", scroll.Transform);
        var contentRect = content.AddComponent<LayoutRect>();
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = Top;
        contentRect.SizeDelta = Vector2.Zero;
        var list = content.AddComponent<VerticalLayout>();
        list.Spacing = 30;
        list.Padding = new Padding(0, 0, 20, 40);
        list.ChildAlignment = TextAlignment.UpperCenter;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = scroll.AddComponent<ScrollView>();
        view.Content = contentRect;
        view.Viewport = scrollRect;
        gallery._scrollRect = view;
        gallery._content = content.Transform;

        gallery._itemVideoTemplate = ItemTemplate().Transform;
        gallery.nativeAdsTemplate = AdObjects.ListSlotTemplate(NativeSize).GetComponentInChildren<NativeAds>(true);
        // Fills the slots one after another while the collection is fully shown. It wakes with the first
        // showing, so no ad is asked for a list the player has not opened.
        var loader = new SceneObject("NativeAdsLoader", gallery.SceneObject.Transform);
        AdObjects.SlotsLoader(loader, gallery);
        loader.SetActive(false);
        return gallery;
    }

    // The body pops in by scale; while the video is locked, the unlock button lies over all of it.
    private static SceneObject ItemTemplate()
    {
        var root = SceneObject.CreateTemplate("ItemVideoGallery");
        root.AddComponent<LayoutRect>().SizeDelta = ItemSize;
        var item = root.AddComponent<ItemVideoGallery>();

        var body = SceneKit.Full("BgTrans", root.Transform);
        var frame = SceneKit.Picture(body, "ui/panel.png", new Color(0.86f, 0.8f, 1f));
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(56, 56, 56, 56);
        frame.RaycastTarget = false;
        item._bgTrans = body.Transform;

        var icon = SceneKit.Box("IconImg", body.Transform, Left, new Vector2(40, 0), new Vector2(195, 260), Left);
        item._iconImg = SceneKit.Picture(icon, null);
        item._iconImg.PreserveAspect = true;
        item._iconImg.RaycastTarget = false;
        var caption = VoiceGameScene.Text(SceneKit.Box("Caption", body.Transform, Left, new Vector2(270, 50), new Vector2(330, 80), Left), "Answer video", 44, Ink);
        caption.Alignment = TextAlignment.MiddleLeft;
        var sub = VoiceGameScene.Text(SceneKit.Box("Hint", body.Transform, Left, new Vector2(270, -20), new Vector2(330, 60), Left), "Watch it again", 34, new Color(0.8f, 0.74f, 0.9f));
        sub.Alignment = TextAlignment.MiddleLeft;

        item._btnOnClick = HomeScreenScene.PillButton("BtnOnClick", body.Transform, "button_green", "Watch", Vector2.Zero, new Vector2(280, 130), 50);
        SceneKit.Place(item._btnOnClick, Right, new Vector2(-180, 0));

        var locked = SceneKit.Full("BtnAds", body.Transform);
        SceneKit.Picture(locked, null, new Color(0.04f, 0.02f, 0.08f, 0.86f));
        item._btnAds = locked.AddComponent<Button>();
        var lockIcon = SceneKit.Box("Lock", locked.Transform, Left, new Vector2(90, 0), new Vector2(120, 120), Left);
        SceneKit.Picture(lockIcon, "ui/lock.png").RaycastTarget = false;
        var unlock = VoiceGameScene.Text(SceneKit.Box("Text", locked.Transform, Right, new Vector2(-60, 20), new Vector2(560, 80), Right), "Locked", 52, Gold);
        unlock.Alignment = TextAlignment.MiddleRight;
        var how = VoiceGameScene.Text(SceneKit.Box("How", locked.Transform, Right, new Vector2(-60, -50), new Vector2(620, 60), Right), "Watch an ad to unlock", 38, Ink);
        how.Alignment = TextAlignment.MiddleRight;
        var badge = SceneKit.Box("AdBadge", locked.Transform, new Vector2(1f, 1f), new Vector2(-24, -18), new Vector2(74, 44), new Vector2(1f, 1f));
        SceneKit.Picture(badge, null, new Color(0.98f, 0.8f, 0.2f)).RaycastTarget = false;
        VoiceGameScene.Text(SceneKit.Full("Text", badge.Transform), "AD", 28, new Color(0.15f, 0.08f, 0.02f));
        locked.SetActive(false);
        return root;
    }

}
