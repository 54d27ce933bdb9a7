using System.Numerics;

/// <summary>The 3-2-1 count, the right-answer and the wrong-answer popups of the guessing games.</summary>
public static class GuessPopupsScene
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Dim = new(0.03f, 0.01f, 0.07f, 0.72f);
    private static readonly Color Ink = new(0.98f, 0.95f, 1f, 1f);

    /// <summary>
    /// The count: a large number over the middle of the screen. Nothing of it takes a tap, so the cards and the
    /// back button under it stay in reach.
    /// </summary>
    public static PopupCount321 BuildCount(Transform parent)
    {
        var popup = SceneKit.Page<PopupCount321>("PopupCount321", parent);
        var disc = SceneKit.Box("Disc", popup.Background!.Transform, Centre, new Vector2(0, 60), new Vector2(360, 360));
        SceneKit.Picture(disc, null, new Color(0.12f, 0.05f, 0.22f, 0.82f)).RaycastTarget = false;
        var count = VoiceGameScene.Text(SceneKit.Full("TxtCount", disc.Transform), "3", 220, new Color(1f, 0.86f, 0.4f));
        count.RaycastTarget = false;
        popup.txtCount = count;
        return popup;
    }

    /// <summary>The right answer: a dim, the character's picture shaking in, confetti over it.</summary>
    public static PopupChooseRight BuildChooseRight(Transform parent)
    {
        var popup = SceneKit.Page<PopupChooseRight>("PopupChooseRight", parent);
        SceneKit.Picture(popup.SceneObject, null, Dim);
        var bg = popup.Background!.Transform;
        VoiceGameScene.Text(SceneKit.Box("Title", bg, Centre, new Vector2(0, 520), new Vector2(900, 130)), "You got it!", 96, new Color(1f, 0.86f, 0.4f));
        var frame = SceneKit.Box("ImgCharacter", bg, Centre, new Vector2(0, 40), new Vector2(640, 640));
        // Starts small: the pop-in grows it to full size and leaves it there.
        frame.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var icon = SceneKit.Full("Icon", frame.Transform);
        icon.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-40, -40);
        popup.imgIcon = SceneKit.Picture(icon, null);
        SceneKit.Picture(SceneKit.Full("Frame", frame.Transform), "ui/card_frame.png");
        var confetti = SceneKit.Box("ConfettiBurst", bg, Centre, new Vector2(0, 200), new Vector2(10, 10));
        confetti.AddComponent<ConfettiBurst>().count = 140;
        VoiceGameScene.Confetti(confetti.AddComponent<ParticleEffect>());
        confetti.SetActive(false);
        popup.fxConfetti = confetti.Transform;
        popup.rectCharacter = frame.GetComponent<LayoutRect>();
        return popup;
    }

    /// <summary>
    /// The wrong answer: the message above the middle and the two buttons below it, so the medium rectangle the
    /// popup brings to the centre of the screen covers neither.
    /// </summary>
    public static PopupChooseWrong BuildChooseWrong(Transform parent)
    {
        var popup = SceneKit.Page<PopupChooseWrong>("PopupChooseWrong", parent);
        SceneKit.Picture(popup.SceneObject, null, Dim);
        var bg = popup.Background!.Transform;
        var panel = SceneKit.Box("Panel", bg, Top, new Vector2(0, -200), new Vector2(900, 340), Top);
        var frame = SceneKit.Picture(panel, "ui/panel.png");
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(56, 56, 56, 56);
        VoiceGameScene.Text(SceneKit.Box("Title", panel.Transform, Top, new Vector2(0, -50), new Vector2(800, 110), Top), "Not this one!", 84, new Color(1f, 0.45f, 0.45f));
        VoiceGameScene.Text(SceneKit.Box("Text", panel.Transform, Top, new Vector2(0, -190), new Vector2(800, 80), Top), "Hear it again or skip ahead.", 44, Ink);
        var again = HomeScreenScene.PillButton("BtnPlayAgain", bg, "button_green", "Play again", Vector2.Zero, new Vector2(600, 160), 56);
        Place(again, new Vector2(0, 420));
        again.Clicked += popup.ClickPlayAgain;
        var skip = HomeScreenScene.PillButton("BtnNextLevel", bg, "button_purple", "Skip", Vector2.Zero, new Vector2(600, 150), 56);
        Place(skip, new Vector2(0, 240));
        var badge = SceneKit.Box("AdBadge", skip.Transform, new Vector2(1f, 1f), new Vector2(-24, -8), new Vector2(74, 44), new Vector2(1f, 1f));
        SceneKit.Picture(badge, null, new Color(0.98f, 0.8f, 0.2f)).RaycastTarget = false;
        VoiceGameScene.Text(SceneKit.Full("Text", badge.Transform), "AD", 28, new Color(0.15f, 0.08f, 0.02f));
        skip.Clicked += popup.ClickNextLevel;
        return popup;
    }

    private static void Place(Button button, Vector2 fromBottom)
    {
        var rect = button.GetComponent<LayoutRect>()!;
        rect.AnchorMin = rect.AnchorMax = Bottom;
        rect.AnchoredPosition = fromBottom;
    }
}
