/*
 * Builds the picture-guessing screen from top to bottom and stores on the screen component the
 * parts it works with later. Build makes the page first, then passes the screen and a parent
 * transform to one method per area; the countdown alone gets no screen. The areas are placed by
 * fixed offsets that depend on each other, so a change of one height means moving its neighbours.
 * The help and look-again buttons are wired to the screen's methods here, while the header's two
 * buttons are only stored.
 */
using System.Numerics;

/// <summary>
/// The illusion question screen of "Gameplay", on the 1080 × 1920 reference canvas: the header and the countdown
/// at the top, the covered picture under them, two rows of four cards, and the free helps above the bottom
/// banner's 170 units.
/// </summary>
public static class IllusionGameScene
{
    private const string Font = VoiceGameScene.Font;
    private const float BannerHeight = 170;
    private const float PictureSide = 760;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.98f, 0.95f, 1f, 1f);
    private static readonly Color CoverColor = new(0.16f, 0.09f, 0.26f, 1f);

    /// <summary>
    /// Down the 1920-unit canvas the countdown spans 180 to 330, the picture 345 to 1129 and the
    /// cards 1135 to 1555. The helps, measured from the foot, begin at 1570, so only 15 units are
    /// spare there. On a shorter canvas the helps would move up into the cards, since the two are
    /// tied to opposite edges.
    /// </summary>
    public static ScreenGuessIllusion Build(Transform parent)
    {
        var screen = SceneKit.Page<ScreenGuessIllusion>("ScreenGuessIllusion", parent);
        var page = screen.SceneObject.Transform;
        var bg = screen.Background!;
        SceneKit.Picture(bg.SceneObject, "app/home_bg.png", new Color(0.36f, 0.42f, 0.55f));

        // Nothing plays here; the screen only stops and clears this player.
        screen.videoPlayer = QuestionSceneKit.SilentPlayer(page);

        // The background children are created from back to front: header, play area, then helps.
        BuildHeader(screen, bg.Transform);
        var topArea = SceneKit.Full("TopArea", bg.Transform);
        BuildCountdown(topArea.Transform);
        BuildQuestion(screen, topArea.Transform);
        BuildAnswerArea(screen, topArea.Transform);
        BuildHelps(screen, bg.Transform);
        return screen;
    }

    /// <summary>
    /// Stores the two buttons in the order the header returns them; swapping the tuple would still
    /// compile, as long as both fields share a type.
    /// </summary>
    private static void BuildHeader(ScreenGuessIllusion screen, Transform bg)
        => (screen.btnBack, screen.btnSetting) = QuestionSceneKit.Header(bg, "Spot the Hidden", Ink);

    private static void BuildCountdown(Transform topArea)
    {
        var area = SceneKit.Box("VoiceUIArea", topArea, Top, new Vector2(0, -180), new Vector2(1000, 150), Top);
        var countdown = SceneKit.Full("CountDown", area.Transform);
        var caption = SceneKit.Box("TxtChoose", countdown.Transform, Top, Vector2.Zero, new Vector2(960, 76), Top);
        VoiceGameScene.Text(caption, "Who is hiding here?", 56, new Color(1f, 0.86f, 0.4f));
        // Starts hidden. No reference to it is stored on the screen, unlike the picture, the cover
        // and the smoke.
        caption.SetActive(false);
        QuestionSceneKit.CountdownBar(countdown.Transform, 6);
    }

    // The picture in its frame, the cover over it, the smoke over both and the look-again button in its corner.
    private static void BuildQuestion(ScreenGuessIllusion screen, Transform topArea)
    {
        // The extra 24 units leave a dark rim of 12 on each side of the picture.
        var area = SceneKit.Box("QuestionArea", topArea, Top, new Vector2(0, -345), new Vector2(PictureSide + 24, PictureSide + 24), Top);
        SceneKit.Picture(SceneKit.Full("Frame", area.Transform), null, new Color(0.05f, 0.02f, 0.1f, 0.9f)).RaycastTarget = false;
        var picture = SceneKit.Box("QuestionImg", area.Transform, Centre, Vector2.Zero, new Vector2(PictureSide, PictureSide));
        // Built without a sprite, as the picture changes with the question. PreserveAspect fits
        // one that is not square inside the 760 box instead of stretching it.
        screen.questionImg = SceneKit.Picture(picture, null);
        screen.questionImg.PreserveAspect = true;
        screen.questionImg.RaycastTarget = false;

        var coverObject = SceneKit.Box("TransitionCover", area.Transform, Centre, Vector2.Zero, new Vector2(PictureSide, PictureSide));
        var cover = coverObject.AddComponent<TransitionEffect>();
        cover.Color = CoverColor;
        // 760 / 20 makes cells of 38 units, so a whole number of them, 20, spans each side and
        // none is cut at the edge.
        cover.CellSize = PictureSide / 20;
        cover.Seed = 7;
        // A mark on the cover that fades with it.
        var mark = SceneKit.Box("Mark", coverObject.Transform, Centre, Vector2.Zero, new Vector2(320, 320));
        var markImage = SceneKit.Picture(mark, "ui/icon_hidden.png");
        markImage.RaycastTarget = false;
        var follow = mark.AddComponent<CoverMark>();
        follow.cover = cover;
        follow.image = markImage;
        screen.transitionCover = cover;

        var smoke = SceneKit.Box("SmokeFx", area.Transform, Centre, Vector2.Zero, new Vector2(10, 10));
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.Sprite = "ui/smoke.png";
        fx.MaxParticles = 90;
        // Unscaled time keeps the smoke moving even when the game's time scale is zero.
        fx.UseUnscaledTime = true;
        fx.EmitArea = new Vector2(PictureSide * 0.42f, PictureSide * 0.42f);
        fx.Speed = 160f;
        fx.Spread = 360f;
        fx.Gravity = new Vector2(0, 120f);
        fx.Lifetime = 0.55f;
        fx.LifetimeJitter = 0.15f;
        fx.StartSize = 230f;
        fx.EndSize = 420f;
        fx.AngularSpeed = 90f;
        fx.Palette = [new Color(0.93f, 0.9f, 0.98f, 0.95f), new Color(0.8f, 0.76f, 0.9f, 0.95f), new Color(0.68f, 0.64f, 0.8f, 0.9f)];
        fx.EndColor = new Color(0.9f, 0.88f, 0.96f, 0f);
        // The burst of 80 stays below the limit of 90 particles set above; raise both together.
        smoke.AddComponent<ConfettiBurst>().count = 80;
        // Kept inactive until the screen needs the smoke, which it reaches through _smokeFxObj.
        smoke.SetActive(false);
        screen._smokeFxObj = smoke;

        // Sits 20 units inside the picture's lower right corner and is created last, so it lies
        // over the cover and the smoke.
        var look = SceneKit.Box("BtnListButton", area.Transform, new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(170, 170), new Vector2(1f, 0f));
        var plate = SceneKit.Picture(look, "ui/button_purple.png");
        plate.Type = ImageType.Sliced;
        plate.Border = new Vector4(72, 72, 72, 72);
        plate.BorderScale = 0.8f;
        var icon = SceneKit.Box("Icon", look.Transform, Centre, new Vector2(0, 18), new Vector2(90, 90));
        SceneKit.Picture(icon, "ui/icon_hidden.png").RaycastTarget = false;
        VoiceGameScene.Text(SceneKit.Box("Label", look.Transform, Bottom, new Vector2(0, 10), new Vector2(160, 44), Bottom), "Again", 32, Ink);
        var button = look.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        button.Clicked += screen.ClickListButton;
        look.SetActive(false);
        // The field holds the transform, not the Button, so the click has to be attached here,
        // where the button is at hand.
        screen.btnListButton = look.Transform;
    }

    // Two rows of four cards, with the shuffle zone lying exactly over them.
    private static void BuildAnswerArea(ScreenGuessIllusion screen, Transform topArea)
    {
        var answer = SceneKit.Box("AnswerArea", topArea, Top, new Vector2(0, -1135), new Vector2(1000, 420), Top);
        // Four cards of 200 with three gaps of 30 take 890 of the 1000 width; two rows with a gap
        // of 20 take exactly the 420 height. Card is passed as a method and builds a single card
        // under the grid it is given.
        var (grid, zone) = QuestionSceneKit.CardGrid(answer.Transform, new Vector2(200, 200), new Vector2(30, 20), 4, Card);
        screen.content = grid.GetComponent<LayoutRect>();
        screen.shuffleZone = zone;
    }

    // A card: the mask (the hint's visibility switch) holding the picture, its frame and the marks.
    private static void Card(Transform content)
    {
        var card = new SceneObject("GuessIllusionItem", content);
        card.AddComponent<LayoutRect>();
        var mask = SceneKit.Full("Mask", card.Transform);
        SceneKit.Picture(mask, null, new Color(1f, 1f, 1f, 1f / 255f)).RaycastTarget = false;
        // Its graphic is only the switch the hint turns: at 1/255 it would not show, so it is not drawn.
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        var icon = SceneKit.Full("IconAnswer", mask.Transform);
        icon.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-20, -20);
        SceneKit.Picture(icon, null);
        // The button is on the picture itself, which therefore keeps taking taps. The frame drawn
        // over it has RaycastTarget off, or it would catch them first.
        icon.AddComponent<Button>().Transition = ButtonTransition.Scale;
        icon.AddComponent<ShineEffect>();
        SceneKit.Picture(SceneKit.Full("Frame", mask.Transform), "ui/card_frame.png").RaycastTarget = false;

        var used = QuestionSceneKit.Marks(mask.Transform, 20, "FOUND", new Vector2(180, 44), 32, 64, 130);

        card.AddComponent<GuessIllusionItem>().ItemHasUseObj = used;
    }

    private static void BuildHelps(ScreenGuessIllusion screen, Transform bg)
    {
        // Its foot is at 170 + 30 = 200 units, which keeps a margin of 30 above the banner.
        var helps = SceneKit.Box("Helps", bg, Bottom, new Vector2(0, BannerHeight + 30), new Vector2(1000, 150), Bottom);
        // Buttons 310 wide at steps of 340 leave gaps of 30, and the outer edges at ±495 stay
        // inside the 1000-unit row.
        screen._btnHearAgain = Help(helps.Transform, "BtnHearAgain", "Look again", -340, screen.ClickHearAgain);
        screen._btnFifty = Help(helps.Transform, "BtnFifty", "50 / 50", 0, screen.fiftyClick);
        screen._btnHint = Help(helps.Transform, "BtnHint", "Hint", 340, screen.OnHintClick);
    }

    /// <summary>
    /// Makes one help button and subscribes the given screen method to it. The badge takes no taps,
    /// so pressing its plate still reaches the button beneath.
    /// </summary>
    private static Button Help(Transform parent, string name, string caption, float x, Action click)
    {
        var button = HomeScreenScene.PillButton(name, parent, "button_teal", caption, new Vector2(x, 0), new Vector2(310, 140), 42);
        // These helps cost nothing: the badge says so.
        var badge = SceneKit.Box("FreeBadge", button.Transform, new Vector2(1f, 1f), new Vector2(-14, -4), new Vector2(100, 44), new Vector2(1f, 1f));
        SceneKit.Picture(badge, null, new Color(0.45f, 0.85f, 0.4f)).RaycastTarget = false;
        VoiceGameScene.Text(SceneKit.Full("Text", badge.Transform), "FREE", 28, new Color(0.05f, 0.15f, 0.03f));
        button.Clicked += click;
        return button;
    }
}
