using System.Numerics;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Video;

/// <summary>
/// The screens of a video call, under the navigator's root: the call gallery, the ringing screen and the call
/// screen, each with the end-of-call panel where it has one. Bars sit at the top and bottom edges and lists
/// stretch between them, so a taller or wider window only adds room.
/// </summary>
public static class CallScenes
{
    private const string Font = HomeScreenScene.Font;
    private static readonly Color Night = new(0.07f, 0.04f, 0.12f);
    private static readonly Color CardFill = new(0.20f, 0.13f, 0.31f);
    private static readonly Color Veil = new(0.02f, 0.01f, 0.05f, 0.78f);
    private static readonly Color Gold = new(1f, 0.84f, 0.35f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 CardSize = new(920, 250);
    private static readonly Vector2 NativeSize = new(900, 180);

    // The call picture's size before the first video sets it; the shipped videos are portrait, 9:16.
    private const int VideoWidth = 720;
    private const int VideoHeight = 1280;
    // The camera window, in canvas units (a portrait 3:4).
    private static readonly Vector2 CameraSize = new(270, 360);
    private const float TopBar = 200;

    public static ScreenCallGallery BuildGallery(Transform uiRoot)
    {
        var gallery = Page<ScreenCallGallery>("ScreenCallGallery", uiRoot);
        var page = gallery.SceneObject.Transform;

        var title = SceneKit.Box("Title", page, Top, new Vector2(0, -100), new Vector2(640, 110));
        Text(title, "Who will you call?", 64, Gold);
        gallery.btnBack = SceneKit.IconButton("BtnBack", page, new Vector2(0f, 1f), new Vector2(100, -100), "ui/back.png");
        gallery.btnSetting = SceneKit.IconButton("BtnSetting", page, new Vector2(1f, 1f), new Vector2(-100, -100), "ui/settings.png");

        // The list runs from under the top bar down to the banner at the foot.
        var scroll = SceneKit.Full("Scroll", page);
        var scrollRect = scroll.GetComponent<LayoutRect>()!;
        scrollRect.SizeDelta = new Vector2(0, -(TopBar + 180));
        scrollRect.AnchoredPosition = new Vector2(0, (180 - TopBar) / 2);
        SceneKit.Picture(scroll, null, new Color(0, 0, 0, 0));
        scroll.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = new SceneObject("Content", scroll.Transform);
        var contentRect = content.AddComponent<LayoutRect>();
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = Top;
        contentRect.SizeDelta = new Vector2(0, 0);
        var list = content.AddComponent<VerticalLayout>();
        list.Spacing = 28;
        list.Padding = new Padding(0, 0, 20, 40);
        list.ChildAlignment = TextAlignment.UpperCenter;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = scroll.AddComponent<ScrollView>();
        view.Content = contentRect;
        view.Viewport = scrollRect;
        gallery.content = content.Transform;

        gallery.characterVideoCallTemplate = CardTemplate().Transform;
        gallery.nativeAdsTemplate = AdObjects.ListSlotTemplate(NativeSize).Transform;
        // Fills the slots one after another while the gallery is fully shown. It wakes with the gallery's first
        // showing, so no ad is asked for a screen the player has not opened.
        var loader = new SceneObject("NativeAdsLoader", page);
        loader.AddComponent<NativeAdsAdLoader>().views = gallery;
        loader.SetActive(false);
        BuildDownloader();
        return gallery;
    }

    public static ScreenReng BuildRinging(Transform uiRoot)
    {
        var reng = Page<ScreenReng>("ScreenReng", uiRoot);
        var page = reng.SceneObject.Transform;
        // The caller's picture fills the screen behind a dark veil, the same picture sharp in the middle.
        var backdrop = SceneKit.Full("AvatarBackground", page);
        var back = SceneKit.Picture(backdrop, null, new Color(0.55f, 0.5f, 0.65f));
        back.RaycastTarget = false;
        reng.avatarBackground = back;
        SceneKit.Picture(SceneKit.Full("Veil", page), null, Veil).RaycastTarget = false;

        // Everything sits in the upper part: the bottom MREC comes up for a moment as the phone starts ringing.
        var ring = SceneKit.Box("Ring", page, Top, new Vector2(0, -270), new Vector2(420, 420));
        SceneKit.Picture(ring, "ui/card_frame.png").RaycastTarget = false;
        var avatar = SceneKit.Box("AvatarCharacter", ring.Transform, Centre, Vector2.Zero, new Vector2(340, 340));
        reng.avatarCharacter = SceneKit.Picture(avatar, null);
        reng.avatarCharacter.PreserveAspect = true;
        reng.avatarCharacter.RaycastTarget = false;
        reng.nameCharacter = Text(SceneKit.Box("NameCharacter", page, Top, new Vector2(0, -550), new Vector2(900, 110)), "", 80, Color.White);
        Text(SceneKit.Box("Calling", page, Top, new Vector2(0, -630), new Vector2(900, 70)), "is calling you...", 46, new Color(0.85f, 0.8f, 0.95f));

        reng.btnDelince = RoundButton("BtnDelince", page, Top, new Vector2(-240, -800), "ui/phone_decline.png", "Decline", 190);
        reng.btnAccept = RoundButton("BtnAccept", page, Top, new Vector2(240, -800), "ui/phone_accept.png", "Accept", 190);
        reng.screenEndCall = EndPanel("ScreenEndCall", page);
        return reng;
    }

    public static ScreenVideoCall BuildVideoCall(Transform uiRoot)
    {
        var call = Page<ScreenVideoCall>("ScreenVideoCall", uiRoot);
        var page = call.SceneObject.Transform;

        // The character, full screen: the player renders into this texture, cropped to the window's shape.
        var video = SceneKit.Full("Video", page);
        var picture = video.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.Texture = new RenderTexture(VideoWidth, VideoHeight);
        video.AddComponent<CoverFit>().target = picture;
        var player = video.AddComponent<VideoPlayer>();
        player.TargetTexture = picture.Texture;
        player.KeepSourceShape = true;
        video.AddComponent<MurmurManor.Engine.Audio.AudioSource>();
        var manager = video.AddComponent<VideoManager>();
        manager.m_videoPlayer = player;
        call.m_videoManager = manager;

        var timer = SceneKit.Box("Timer", page, Top, new Vector2(0, -120), new Vector2(400, 90));
        SceneKit.Picture(SceneKit.Full("Shade", timer.Transform), null, new Color(0, 0, 0, 0.45f)).RaycastTarget = false;
        call.timer = Text(SceneKit.Full("Text", timer.Transform), "00:00", 56, Color.White);

        call.m_cameraPreview = CameraWindow(page);

        // Clear of the banner at the foot (170 units).
        var controls = SceneKit.Box("UIButton", page, Bottom, new Vector2(0, 300), new Vector2(920, 220));
        call.UIButton = controls;
        call.btnCamera = ToggleButton("BtnCamera", controls.Transform, new Vector2(-345, 0), "Cam off", "Cam on");
        call.btnVoice = ToggleButton("BtnVoice", controls.Transform, new Vector2(-115, 0), "Mic off", "Mic on");
        call.btnRotateCam = ToggleButton("BtnRotateCam", controls.Transform, new Vector2(115, 0), "Switch", null);
        call.btnEndCall = RoundButton("BtnEndCall", controls.Transform, Centre, new Vector2(345, 0), "ui/phone_decline.png", null, 190);

        call.EndCallObj = EndPanel("EndCallObj", page);
        return call;
    }

    /// <summary>The downloader, a root of "Gameplay" that keeps itself across loads.</summary>
    private static GlobalVirable BuildDownloader() => new SceneObject("GlobalVirable").AddComponent<GlobalVirable>();

    private static CameraPreview CameraWindow(Transform page)
    {
        // Anchored at the centre, as the drag limits expect; it starts in the top right corner.
        var window = SceneKit.Box("CameraPreview", page, Centre, new Vector2(300, 520), CameraSize);
        var group = window.AddComponent<FadeGroup>();
        SceneKit.Picture(window, null, new Color(0.95f, 0.92f, 1f));
        var placeholder = SceneKit.Full("AvatarNull", window.Transform);
        placeholder.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-12, -12);
        SceneKit.Picture(placeholder, "ui/icon_voice.png", new Color(0.45f, 0.4f, 0.55f)).PreserveAspect = true;
        placeholder.SetActive(false);
        var feed = SceneKit.Full("RawImage", window.Transform);
        feed.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-12, -12);
        var raw = feed.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // The window's scale turns the picture upside down for the front camera; our feeds store the top row
        // first, so the texture is read bottom row first to come out upright.
        var fit = feed.AddComponent<CoverFit>();
        fit.target = raw;
        fit.flipY = true;

        var preview = window.AddComponent<CameraPreview>();
        preview.AvatarNull = placeholder;
        preview.rawImage = raw;
        preview.canvasGroup = group;
        window.AddComponent<CameraDrag>();
        return preview;
    }

    private static SceneObject CardTemplate()
    {
        var card = SceneObject.CreateTemplate("ItemCharacterVideoCall");
        var rect = card.AddComponent<LayoutRect>();
        rect.SizeDelta = CardSize;
        var frame = SceneKit.Picture(card, "ui/panel.png", new Color(0.86f, 0.8f, 1f));
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(56, 56, 56, 56);
        var item = card.AddComponent<ItemCharacterVideoCall>();

        var avatar = SceneKit.Box("Avatar", card.Transform, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(200, 200), new Vector2(0f, 0.5f));
        item.avatar = SceneKit.Picture(avatar, null);
        item.avatar.PreserveAspect = true;
        item.avatar.RaycastTarget = false;
        var name = SceneKit.Box("NameCharacter", card.Transform, new Vector2(0f, 0.5f), new Vector2(260, 30), new Vector2(360, 90), new Vector2(0f, 0.5f));
        item.nameCharacter = Text(name, "", 54, Color.White);
        item.nameCharacter.Alignment = TextAlignment.MiddleLeft;
        item.nameCharacter.BestFit = true;
        item.nameCharacter.MinFontSize = 32;
        Text(SceneKit.Box("Hint", card.Transform, new Vector2(0f, 0.5f), new Vector2(260, -40), new Vector2(360, 60), new Vector2(0f, 0.5f)),
            "Video call", 36, new Color(0.8f, 0.74f, 0.9f)).Alignment = TextAlignment.MiddleLeft;

        item.btnSelect = HomeScreenScene.PillButton("BtnSelect", card.Transform, "button_green", "Call", Vector2.Zero, new Vector2(260, 120), 50, "ui/phone_accept.png");
        SceneKit.Place(item.btnSelect, new Vector2(1f, 0.5f), new Vector2(-160, 28));
        item.btnAds = HomeScreenScene.PillButton("BtnAds", card.Transform, "button_purple", "Unlock", Vector2.Zero, new Vector2(260, 84), 36, "ui/play.png");
        SceneKit.Place(item.btnAds, new Vector2(1f, 0.5f), new Vector2(-160, -72));
        return card;
    }

    private static T Page<T>(string name, Transform parent) where T : ScreenBase, new()
    {
        var screen = SceneKit.Page<T>(name, parent);
        SceneKit.Picture(screen.Background!.SceneObject, null, Night);
        return screen;
    }

    private static ScreenEndCall EndPanel(string name, Transform page)
    {
        var root = SceneKit.Full(name, page);
        // The veil takes every tap while the panel is up, so the call controls behind it cannot be pressed.
        SceneKit.Picture(root, null, Veil);
        // In the upper part of the screen: the bottom MREC comes up as a call ends and must not cover the close button.
        var panel = SceneKit.Box("Content", root.Transform, Top, new Vector2(0, -80), new Vector2(820, 820), Top);
        SceneKit.Picture(SceneKit.Full("Fill", panel.Transform), null, CardFill).RaycastTarget = false;
        var frame = SceneKit.Picture(SceneKit.Full("Frame", panel.Transform), "ui/panel.png");
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(56, 56, 56, 56);
        frame.RaycastTarget = false;

        var end = root.AddComponent<ScreenEndCall>();
        Text(SceneKit.Box("Title", panel.Transform, Top, new Vector2(0, -80), new Vector2(700, 100)), "Call ended", 70, Gold);
        var avatar = SceneKit.Box("ImgAvatar", panel.Transform, Centre, new Vector2(0, 70), new Vector2(300, 300));
        end.imgAvatar = SceneKit.Picture(avatar, null);
        end.imgAvatar.PreserveAspect = true;
        end.imgAvatar.RaycastTarget = false;
        end.tmpName = Text(SceneKit.Box("TmpName", panel.Transform, Centre, new Vector2(0, -140), new Vector2(700, 100)), "", 64, Color.White);
        end.btnClose = HomeScreenScene.PillButton("BtnClose", panel.Transform, "button_purple", "Close", Vector2.Zero, new Vector2(400, 150), 58);
        SceneKit.Place(end.btnClose, Bottom, new Vector2(0, 115));
        root.SetActive(false);
        return end;
    }

    private static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, string sprite, string? caption, float size = 230)
    {
        var o = SceneKit.Box(name, parent, anchor, position, new Vector2(size, size));
        SceneKit.Picture(o, sprite).PreserveAspect = true;
        var button = o.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        if (caption != null)
            Text(SceneKit.Box("Label", o.Transform, Bottom, new Vector2(0, -40), new Vector2(300, 60)), caption, 40, Color.White).RaycastTarget = false;
        return button;
    }

    // A round control with two captioned faces: child 0 shows when off, child 1 when on (one face for a plain button).
    private static Button ToggleButton(string name, Transform parent, Vector2 position, string off, string? on)
    {
        var o = SceneKit.Box(name, parent, Centre, position, new Vector2(190, 190));
        // Dark under white captions, as the timer is: the character's video is often light where the controls sit.
        var disc = SceneKit.Picture(o, null, new Color(0f, 0f, 0f, 0.45f));
        var button = o.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        button.TargetGraphic = disc;
        Face(o.Transform, on == null ? "Icon" : "Off", off, on == null ? Color.White : new Color(1f, 0.55f, 0.55f));
        if (on != null) Face(o.Transform, "On", on, Color.White);
        return button;
    }

    private static void Face(Transform parent, string name, string caption, Color color)
    {
        var face = SceneKit.Full(name, parent);
        Text(face, caption, 40, color).RaycastTarget = false;
    }


    private static TextLabel Text(SceneObject o, string text, float size, Color color)
    {
        var t = SceneKit.Label(o, text, size);
        t.Font = Font;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Wrap = false;
        return t;
    }
}
