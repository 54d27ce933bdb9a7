/*
 * Builds two popups as object trees and returns each one's component with its references filled
 * in. Both public methods lay a dim and a framed panel under the given parent, then fill the panel
 * through the shared private helpers for text, switch rows and pill buttons. Both leave their
 * popup hidden, the settings through the fade group and the connectivity popup by switching off
 * its content object. No click handler is attached here: the buttons are only handed over in
 * fields, and what a press does is decided elsewhere.
 */
using System.Numerics;

/// <summary>The settings popup and the connectivity popup, built under the navigator's root.</summary>
public static class HubPopups
{
    private const string Font = "Comfortaa-Bold.ttf";
    private static readonly Color Dim = new(0.03f, 0.01f, 0.07f, 0.72f);
    private static readonly Color Ink = new(0.98f, 0.95f, 1f, 1f);
    private static readonly Color RowShade = new(0.08f, 0.03f, 0.16f, 0.35f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the settings popup with its four switches, privacy button and close.</summary>
    public static PopupSetting BuildSettings(Transform uiRoot)
    {
        var popup = SceneKit.Page<PopupSetting>("PopupSetting", uiRoot);
        var root = popup.SceneObject;
        // The dim catches every click around the panel while the popup is up.
        SceneKit.Picture(root, null, Dim);
        // Saved hidden, as an editor would keep a closed popup: nothing shows or blocks before it is opened.
        var group = popup.canvasGroup!;
        // The three values make up the closed state together. With BlocksInput left on, the unseen
        // dim could still take the taps meant for the screen below.
        group.Alpha = 0f;
        group.BlocksInput = false;
        group.Interactable = false;

        // The page's own Background serves as the panel, so it is re-anchored to a 900 × 1340 box,
        // 40 units above the middle. The dim is on the root instead and is not shrunk with it.
        var bg = popup.Background!;
        bg.AnchorMin = bg.AnchorMax = Centre;
        bg.Pivot = Centre;
        bg.AnchoredPosition = new Vector2(0, 40);
        bg.SizeDelta = new Vector2(900, 1340);
        Panel(bg.SceneObject);

        var icon = SceneKit.Box("Icon", bg.Transform, Top, new Vector2(0, -10), new Vector2(190, 190));
        SceneKit.Picture(icon, "ui/settings.png").PreserveAspect = true;
        Text(SceneKit.Box("Title", bg.Transform, Top, new Vector2(0, -185), new Vector2(800, 110)), "Settings", 84);

        // Starts 260 units below the panel's top and is 680 tall, so it ends at 940 and leaves 400
        // of the 1340 for the two pills. The four rows use 660, so a fifth needs a taller area.
        var settings = SceneKit.Box("Settings", bg.Transform, Top, new Vector2(0, -260), new Vector2(780, 680), Top);
        // Only the music row's pictures are kept from the returned tuples. For the other rows the
        // names of the pictures act as lookup keys: renaming "SoundOn" would still compile but
        // break its path. The caption is free to differ from the row name, as "Notifications"
        // does.
        var (soundButton, _, _) = Row(settings.Transform, 0, "Sound", "Sound", "SoundOn", "SoundOff");
        var (musicButton, musicOn, musicOff) = Row(settings.Transform, 1, "Music", "Music", "MusicOn", "MusicOff");
        var (vibrationButton, _, _) = Row(settings.Transform, 2, "Vibration", "Vibration", "VibrateOn", "VibrateOff");
        var (notificationButton, _, _) = Row(settings.Transform, 3, "Notification", "Notifications", "NotiOn", "NotiOff");

        var privacy = PillButton(bg.Transform, "Privacy", "ui/button_teal.png", "Privacy options", new Vector2(0, 290), new Vector2(600, 120), 50);
        var close = PillButton(bg.Transform, "Close", "ui/button_orange.png", "Close", new Vector2(0, 128), new Vector2(460, 140), 62);

        // The sound, vibration and notification pictures are found by their paths; the rest is assigned.
        popup.musicOn = musicOn.Transform;
        popup.musicOff = musicOff.Transform;
        popup.btnSound = soundButton;
        popup.btnMusic = musicButton;
        popup.btnVibration = vibrationButton;
        popup.btnNotification = notificationButton;
        popup.btnClose = close;
        popup._privacyButton = privacy;
        return popup;
    }

    /// <summary>Builds the connectivity popup; it lies over everything, outside the navigator.</summary>
    public static PopupInternetConnection BuildInternet(Transform uiRoot)
    {
        var root = SceneKit.Full("PopupInternetConnection", uiRoot);
        var content = SceneKit.Full("Content", root.Transform);
        SceneKit.Picture(content, null, Dim);
        var panel = SceneKit.Box("Panel", content.Transform, Centre, Vector2.Zero, new Vector2(880, 760));
        Panel(panel);
        Text(SceneKit.Box("Title", panel.Transform, Top, new Vector2(0, -120), new Vector2(780, 110)), "No connection", 76);
        var message = Text(SceneKit.Box("Text", panel.Transform, Centre, new Vector2(0, 30), new Vector2(740, 260)),
            "The manor cannot hear you! Check your Wi-Fi or mobile data, then come back.", 48);
        message.Wrap = true;
        var ok = PillButton(panel.Transform, "OK", "ui/button_green.png", "OK", new Vector2(0, 130), new Vector2(420, 140), 64);

        // The component sits on the root, which is left active, while only the content with its
        // dim is switched off. Hiding the root instead would switch off the component along with
        // the popup.
        var popup = root.AddComponent<PopupInternetConnection>();
        popup.contentPopupGO = content;
        popup.btnOk = ok;
        content.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The sliced frame keeps its corners in shape at both panel sizes; 64 × 1.5 makes them 96
    /// units wide.
    /// </summary>
    private static void Panel(SceneObject o)
    {
        var img = SceneKit.Picture(o, "ui/panel.png");
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(64, 64, 64, 64);
        img.BorderScale = 1.5f;
    }

    private static TextLabel Text(SceneObject o, string text, float size)
    {
        var label = SceneKit.Label(o, text, size);
        label.Font = Font;
        label.Color = Ink;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    // One switch row: its name on the left, the on and off pictures inside "Button" on the right.
    private static (Button Button, SceneObject On, SceneObject Off) Row(Transform settings, int index, string name, string caption, string onName, string offName)
    {
        // Rows are 150 tall and start 170 apart, leaving gaps of 20: index 3 starts at -510 and
        // ends at -660.
        var row = SceneKit.Box(name, settings, Top, new Vector2(0, -index * 170), new Vector2(780, 150), Top);
        SceneKit.Picture(row, null, RowShade).RaycastTarget = false;
        var label = Text(SceneKit.Box("Label", row.Transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(420, 110), new Vector2(0f, 0.5f)), caption, 56);
        label.Alignment = TextAlignment.MiddleLeft;

        var buttonObject = SceneKit.Box("Button", row.Transform, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(250, 100), new Vector2(1f, 0.5f));
        var button = buttonObject.AddComponent<Button>();
        // Assigned rather than added with |=, so scaling is the only press effect whatever the
        // default is.
        button.Transition = ButtonTransition.Scale;
        var on = Pill(buttonObject.Transform, onName, "ui/button_green.png", "ON", false);
        var off = Pill(buttonObject.Transform, offName, "ui/button_purple.png", "OFF", true);
        // Both pictures fill the same button, so only one may be active at a time; a new row shows
        // ON.
        off.SetActive(false);
        return (button, on, off);
    }

    private static SceneObject Pill(Transform parent, string name, string sprite, string caption, bool greyed)
    {
        var o = SceneKit.Full(name, parent);
        var img = SceneKit.Picture(o, sprite);
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(75, 75, 75, 75);
        // The switch button is 100 tall, so the 75-unit caps shrink to 50 each and just fill it.
        // Change this along with the button's height in Row.
        img.BorderScale = 100f / 150f;
        img.GreyOut = greyed;
        var text = Text(SceneKit.Full("Text", o.Transform), caption, 48);
        // Text has already set Ink, so the duller colour has to be applied after it.
        if (greyed) text.Color = new Color(0.82f, 0.80f, 0.86f, 1f);
        return o;
    }

    private static Button PillButton(Transform parent, string name, string sprite, string caption, Vector2 fromBottom, Vector2 size, float fontSize)
    {
        var o = SceneKit.Box(name, parent, Bottom, fromBottom, size);
        var img = SceneKit.Picture(o, sprite);
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(75, 75, 75, 75);
        // Scales the caps with the height, so that top and bottom together always equal it: a
        // height of 120 gives 0.8 and caps of 60, one of 140 gives caps of 70.
        img.BorderScale = size.Y / 150f;
        Text(SceneKit.Full("Text", o.Transform), caption, fontSize);
        var button = o.AddComponent<Button>();
        button.Transition = ButtonTransition.ColorTint | ButtonTransition.Scale;
        return button;
    }
}
