using System.Numerics;

/// <summary>The home screen of "Gameplay": background, logo, the mode buttons, the lock notice and the overlays.</summary>
public static class HomeScreenScene
{
    public const string Font = "Comfortaa-Bold.ttf";

    // The button art is a pill with a drop shadow; its caps keep their shape when a button is wider or taller.
    private static readonly Vector4 PillBorder = new(72, 72, 72, 72);
    private static readonly Color Ink = new(0.13f, 0.06f, 0.22f, 0.85f);
    private static readonly Color SkySide = new(0.12f, 0.08f, 0.22f);

    // The house banner's height at the foot, and how far below the middle "My Videos" ends.
    private const float BannerHeight = 170;
    private const float CollectionFoot = 585;
    // As wide as the bottom MREC, which covers the card whole while it is up.
    private static readonly Vector2 NativeSize = new(900, 180);

    public static ScreenHome Build(Transform uiRoot)
    {
        var home = SceneKit.Page<ScreenHome>("ScreenHome", uiRoot);
        var page = home.SceneObject.Transform;
        // Beside the picture on a wide window: the night of its sky.
        SceneKit.Picture(home.Background!.SceneObject, null, SkySide);
        SceneKit.ScreenPicture("Picture", home.Background.SceneObject, "app/home_bg.png");

        var logo = SceneKit.Box("Logo", page, new Vector2(0.5f, 1f), new Vector2(0, -350), new Vector2(880, 391));
        SceneKit.Picture(logo, "app/logo.png").PreserveAspect = true;
        home._logoTrans = logo.Transform;

        home.btnGuess = PillButton("BtnGuess", page, "button_purple", "Guess the Voice", new Vector2(0, 190), new Vector2(760, 210), 60, "ui/icon_voice.png");
        home.btnGuessEmoji = PillButton("BtnGuessEmoji", page, "button_teal", "Spot the Hidden", new Vector2(0, -50), new Vector2(760, 210), 60, "ui/icon_hidden.png");
        // Child 1 of the illusion button: the lock badge, hidden for good once the game is unlocked.
        var badge = SceneKit.Box("Lock", home.btnGuessEmoji.Transform, new Vector2(1f, 1f), new Vector2(-30, -28), new Vector2(130, 130));
        SceneKit.Picture(badge, "ui/lock.png").RaycastTarget = false;

        home.btnCall = PillButton("BtnCall", page, "button_green", "Call", new Vector2(-195, -290), new Vector2(370, 180), 58, "ui/phone_accept.png");
        home.btnChat = PillButton("BtnChat", page, "button_orange", "Chat", new Vector2(195, -290), new Vector2(370, 180), 58, "ui/icon_chat.png");
        home.btnChat.Clicked += home.ClickChat;
        home.btnCollection = PillButton("BtnCollection", page, "button_purple", "My Videos", new Vector2(0, -500), new Vector2(560, 170), 56, "ui/play.png");

        var setting = SceneKit.Box("BtnSetting", page, new Vector2(1f, 1f), new Vector2(-100, -100), new Vector2(130, 130));
        SceneKit.Picture(setting, "ui/settings.png");
        var settingButton = setting.AddComponent<Button>();
        settingButton.Transition |= ButtonTransition.Scale;
        settingButton.Clicked += home.ClickSetting;

        // The native ad sits in the middle of the gap between "My Videos" and the bottom banner, so a taller
        // window (a 1080 x 2400 one is 966 units wide) only widens its margins.
        var area = new SceneObject("NativeArea", page);
        var areaRect = area.AddComponent<LayoutRect>();
        areaRect.AnchorMin = new Vector2(0.5f, 0f);
        areaRect.AnchorMax = new Vector2(0.5f, 0.5f);
        areaRect.SizeDelta = new Vector2(NativeSize.X, -(BannerHeight + CollectionFoot));
        areaRect.AnchoredPosition = new Vector2(0, (BannerHeight - CollectionFoot) / 2);
        var native = AdObjects.NativeSlot(area.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -NativeSize.Y / 2), NativeSize);
        home.goNative = native.SceneObject.Transform.Parent!.SceneObject;

        BuildLockNotice(home, page);
        home.goWaiting = BuildWaiting(page);
        return home;
    }

    /// <summary>A pill button whose first child holds its shadowed caption and, when given, an icon at its left end.</summary>
    public static Button PillButton(string name, Transform parent, string art, string caption, Vector2 position, Vector2 size, float fontSize, string? icon = null)
    {
        var o = SceneKit.Box(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var img = SceneKit.Picture(o, "ui/" + art + ".png");
        img.Type = ImageType.Sliced;
        img.Border = PillBorder;
        img.BorderScale = MathF.Min(1f, size.Y / 150f);
        var button = o.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;

        // The art's shadow sits at its foot, so the caption rides a little above the middle.
        var iconSize = size.Y * 0.62f;
        var shift = icon == null ? 0f : iconSize * 0.5f;
        var label = SceneKit.Full("Label", o.Transform);
        label.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(shift, 6);
        if (icon != null)
        {
            var pic = SceneKit.Box("Icon", label.Transform, new Vector2(0f, 0.5f), new Vector2(56 - shift, -2), new Vector2(iconSize, iconSize), new Vector2(0f, 0.5f));
            SceneKit.Picture(pic, icon).RaycastTarget = false;
        }
        var shadow = SceneKit.Full("Shadow", label.Transform);
        shadow.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(3, -5);
        Text(shadow, caption, fontSize, Ink);
        Text(SceneKit.Full("Face", label.Transform), caption, fontSize, Color.White);
        return button;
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

    private static void BuildLockNotice(ScreenHome home, Transform page)
    {
        var notice = SceneKit.Full("NotificationUnlock", page);
        home._cvNotificationUnlock = notice.AddComponent<FadeGroup>();
        // The veil takes every tap while the notice is up, so nothing behind it can be pressed.
        SceneKit.Picture(SceneKit.Full("Veil", notice.Transform), null, new Color(0.02f, 0.01f, 0.05f, 0.72f));

        // In the upper half, like the hub popups: the bottom MREC of the ad cycle must not cover its button.
        var panel = SceneKit.Box("Content", notice.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 350), new Vector2(840, 700));
        home._notificationContent = panel.Transform;
        // The frame art is see-through inside; an opaque fill under it keeps the buttons behind from showing.
        var fill = SceneKit.Full("Fill", panel.Transform);
        fill.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-28, -28);
        SceneKit.Picture(fill, null, new Color(0.20f, 0.13f, 0.31f));
        var frame = SceneKit.Picture(SceneKit.Full("Frame", panel.Transform), "ui/panel.png");
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(56, 56, 56, 56);

        var icon = SceneKit.Box("Icon", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(190, 190));
        SceneKit.Picture(icon, "ui/lock.png");
        var title = SceneKit.Box("Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(760, 100));
        Text(title, "Still locked!", 76, new Color(1f, 0.84f, 0.35f));
        var body = SceneKit.Box("Text", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(700, 200));
        var text = Text(body, "Keep guessing voices to open the game of hidden characters.", 44, Color.White);
        text.Wrap = true;
        text.LineSpacing = 1.15f;

        var close = PillButton("BtnClose", panel.Transform, "button_purple", "OK", Vector2.Zero, new Vector2(380, 160), 60);
        var rect = close.GetComponent<LayoutRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 120);
        home._btnCloseNotification = close;
    }

    private static SceneObject BuildWaiting(Transform page)
    {
        var waiting = SceneKit.Full("Waiting", page);
        SceneKit.Picture(waiting, null, new Color(0.03f, 0.01f, 0.07f, 0.45f));
        var label = SceneKit.Box("Label", waiting.Transform, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(800, 90));
        Text(label, "Waking the manor...", 50, new Color(1f, 1f, 1f, 0.9f));
        return waiting;
    }
}
