/*
 * Assembles the voice question screen as a tree of objects and stores on ScreenGuess the
 * references and click handlers it needs to run a round. Build makes the page, then calls one
 * method per region, from the header down to the unlock notice, sharing the header, countdown bar,
 * card grid and card marks with QuestionSceneKit. Regions are placed by fixed offsets that fit
 * together, so resizing one means checking its neighbours. Text and Confetti are public because
 * their look is used outside this screen too.
 */
using System.Numerics;

/// <summary>
/// The voice question screen of "Gameplay", on the 1080 × 1920 reference canvas: the header at the top, the
/// countdown under it, the eight cards with the spectrum between them in the middle, the helps and the native ad
/// above the bottom banner's 170 units.
/// </summary>
public static class VoiceGameScene
{
    public const string Font = "Comfortaa-Bold.ttf";

    private const float BannerHeight = 170;
    private const int BarsPerSide = 8;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.98f, 0.95f, 1f, 1f);
    private static readonly Color Shade = new(0.08f, 0.03f, 0.16f, 0.55f);
    private static readonly Vector2 NativeSize = new(900, 180);

    public static ScreenGuess Build(Transform parent)
    {
        var screen = SceneKit.Page<ScreenGuess>("ScreenGuess", parent);
        var page = screen.SceneObject.Transform;
        var bg = screen.Background!;
        SceneKit.Picture(bg.SceneObject, "app/home_bg.png", new Color(0.42f, 0.36f, 0.55f));

        // The clip is heard, not seen.
        QuestionSceneKit.SilentPlayer(page);

        BuildHeader(screen, bg.Transform);
        var topArea = SceneKit.Full("TopArea", bg.Transform);
        BuildCountdown(topArea.Transform);
        // Must run before the UISetUp lines below: it makes the grid they take and sets
        // screen.spectrumController, which they dereference.
        var grid = BuildAnswerArea(screen, topArea.Transform);
        BuildHelps(screen, bg.Transform);

        // Spans 180 to 360 from the foot: 10 above the banner and 20 below the helps, which start
        // at 380.
        var area = SceneKit.Box("NativeArea", bg.Transform, Bottom, new Vector2(0, BannerHeight + 10), NativeSize, Bottom);
        AdObjects.NativeSlot(area.Transform, Bottom, Vector2.Zero, NativeSize);
        screen.goNative = area;

        // Built last and on the page, not on the background, so it is a later sibling than the
        // header, cards and helps it has to cover.
        BuildNotice(screen, page);
        var setUp = screen.SceneObject.AddComponent<UISetUp>();
        setUp.answerGroup = grid;
        setUp.spectrumControllerRect = screen.spectrumController!.GetComponent<LayoutRect>();
        return screen;
    }

    private static void BuildHeader(ScreenGuess screen, Transform bg)
        => (screen.btnBack, screen.btnSetting) = QuestionSceneKit.Header(bg, "Guess the Voice", Ink);

    /// <summary>
    /// Stores nothing on the screen, unlike the other regions; these objects are reached through
    /// the tree, so keep their names and nesting stable.
    /// </summary>
    private static void BuildCountdown(Transform topArea)
    {
        var voiceArea = SceneKit.Box("VoiceUIArea", topArea, Top, new Vector2(0, -180), new Vector2(1000, 160), Top);
        var countdown = SceneKit.Full("CountDown", voiceArea.Transform);
        var caption = SceneKit.Box("TxtChoose", countdown.Transform, Top, new Vector2(0, 0), new Vector2(960, 80), Top);
        Text(caption, "Whose voice is it?", 58, new Color(1f, 0.86f, 0.4f));
        // The bar is 56 high and starts 10 above the foot, so it ends at 66; the caption fills the
        // upper 80 of the 160, leaving 14 between them.
        QuestionSceneKit.CountdownBar(countdown.Transform, 10);
    }

    // The grid, the shuffle zone over it, the spectrum and the listen-again button at its centre, the notes.
    private static GridLayout BuildAnswerArea(ScreenGuess screen, Transform topArea)
    {
        // Starts 350 below the top, 10 under the countdown's end at 340, and ends at 1360; on the
        // 1920 canvas the helps begin at 1380.
        var answer = SceneKit.Box("AnswerArea", topArea, Top, new Vector2(0, -350), new Vector2(1000, 1010), Top);
        // Eight cards in 2 columns make 4 rows: 4 × 230 + 3 × 30 = 1010, exactly the area's
        // height. The width is 2 × 230 + 320 = 780 of 1000, and the 320 gap leaves the middle free
        // for the notes and the listen-again button.
        var (grid, zone) = QuestionSceneKit.CardGrid(answer.Transform, new Vector2(230, 230), new Vector2(320, 30), 2, Card);
        screen.content = grid.GetComponent<LayoutRect>();
        screen.shuffleZone = zone;

        screen.spectrumController = Spectrum(answer.Transform);

        var notes = SceneKit.Box("FxMusic", answer.Transform, Centre, Vector2.Zero, new Vector2(10, 10));
        var fx = notes.AddComponent<ParticleEffect>();
        fx.Sprite = "ui/star.png";
        fx.Rate = 7f;
        fx.Lifetime = 1.8f;
        fx.Speed = 260f;
        fx.Spread = 120f;
        fx.Gravity = new Vector2(0, -60f);
        // At 120 wide the notes start inside the 320 gap between the card columns.
        fx.EmitArea = new Vector2(120, 420);
        fx.StartSize = 46f;
        fx.EndSize = 20f;
        fx.Palette = [new Color(1f, 0.86f, 0.4f), new Color(0.75f, 0.6f, 1f), new Color(0.5f, 0.95f, 0.9f)];
        // Alpha 0 at the end makes a note fade out instead of vanishing at once.
        fx.EndColor = new Color(1, 1, 1, 0);
        screen.fxMusic = fx;

        var play = SceneKit.Full("CountDownAndPlay", answer.Transform);
        var listen = SceneKit.Box("BtnListenAgain", play.Transform, Centre, Vector2.Zero, new Vector2(220, 220));
        var plate = SceneKit.Picture(listen, "ui/button_purple.png");
        plate.Type = ImageType.Sliced;
        plate.Border = new Vector4(72, 72, 72, 72);
        var icon = SceneKit.Box("Icon", listen.Transform, Centre, new Vector2(0, 22), new Vector2(120, 120));
        SceneKit.Picture(icon, "ui/play.png").RaycastTarget = false;
        Text(SceneKit.Box("Label", listen.Transform, Bottom, new Vector2(0, 14), new Vector2(210, 50), Bottom), "Again", 38, Ink);
        var button = listen.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        button.Clicked += screen.ClickListenAgain;
        // Only the button is switched off; its parent stays active, so activating the button alone
        // is enough to show it.
        listen.SetActive(false);
        return grid;
    }

    // A card: the mask (the hint's visibility switch) holding the picture, its frame and the marks.
    private static void Card(Transform content)
    {
        var card = new SceneObject("GuessItem", content);
        card.AddComponent<LayoutRect>();
        var mask = SceneKit.Full("Mask", card.Transform);
        SceneKit.Picture(mask, null, new Color(1f, 1f, 1f, 1f / 255f)).RaycastTarget = false;
        // Its graphic is the switch the hint turns (1/255 shows the card, 0 hides it); at 1/255 it would not show,
        // so it is not drawn at all.
        var stencil = mask.AddComponent<Mask>();
        stencil.GraphicIsStencil = true;
        stencil.ShowMaskGraphic = false;
        var icon = SceneKit.Full("IconAnswer", mask.Transform);
        // Takes 12 off each side, the thickness of the rim, so a 230 card shows a 206 picture with
        // the rim filling the margin.
        icon.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-24, -24);
        SceneKit.Picture(icon, null);
        icon.AddComponent<Button>().Transition = ButtonTransition.Scale;
        icon.AddComponent<ShineEffect>();
        CardFrame(mask.Transform);

        // The inset of 24 matches the picture's, so the marks cover the picture and not the rim.
        // The last three numbers are the font sizes of USED, YES and X.
        var used = QuestionSceneKit.Marks(mask.Transform, 24, "USED", new Vector2(200, 50), 36, 72, 150);

        // Added once the card's children exist. Only the used marker is handed over; the right and
        // wrong marks stay reachable under the mask by name.
        var item = card.AddComponent<GuessItem>();
        item.ItemHasUseObj = used;
    }

    // A gold rim of four strips round the picture: the same look as a framed picture for a fraction of the drawing.
    private static void CardFrame(Transform parent)
    {
        var frame = SceneKit.Full("Frame", parent);
        var gold = new Color(0.96f, 0.72f, 0.2f);
        (Vector2 Min, Vector2 Max, Vector2 Size)[] strips =
        [
            (new(0, 1), new(1, 1), new(0, 12)), (new(0, 0), new(1, 0), new(0, 12)),
            (new(0, 0), new(0, 1), new(12, 0)), (new(1, 0), new(1, 1), new(12, 0)),
        ];
        foreach (var (min, max, size) in strips)
        {
            var strip = new SceneObject("Rim", frame.Transform);
            var rect = strip.AddComponent<LayoutRect>();
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            // Using the lower anchor as the pivot makes each strip grow inwards: the top one has
            // pivot y = 1 and hangs down, the right one has pivot x = 1 and extends left.
            rect.Pivot = new Vector2(min.X, min.Y);
            rect.SizeDelta = size;
            SceneKit.Picture(strip, null, gold).RaycastTarget = false;
        }
    }

    // Eight bars a side of the centre; a bar's height is its y scale, its colour fills from the foot.
    private static SpectrumController Spectrum(Transform parent)
    {
        var o = SceneKit.Box("SpectrumController", parent, Centre, Vector2.Zero, new Vector2(900, 220));
        var left = new SceneObject[BarsPerSide];
        var right = new SceneObject[BarsPerSide];
        const float pitch = 54f;
        for (var i = 0; i < BarsPerSide; i++)
        {
            // Bars stand at 30, 84 and so on up to 408 on both sides; 34 wide at a pitch of 54,
            // they leave gaps of 20.
            var x = 30f + i * pitch;
            // Both arrays run outwards from the centre, so equal indices are mirror images.
            left[i] = Bar(o.Transform, "Left" + i, -x);
            right[i] = Bar(o.Transform, "Right" + i, x);
        }
        var controller = o.AddComponent<SpectrumController>();
        // The voices peak around 0.2 in their loudest bands: at this gain they span the whole range of heights.
        controller.scale = 80f;
        controller.objectLeft = left;
        controller.objectRight = right;
        return controller;
    }

    private static SceneObject Bar(Transform parent, string name, float x)
    {
        var bar = SceneKit.Box(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(34, 11));
        SceneKit.Picture(bar, null, new Color(0.82f, 0.78f, 0.95f, 0.9f)).RaycastTarget = false;
        // The colour is a child of the bar, so it stretches with the bar's y scale; its fill
        // amount is a separate share of that height.
        var fill = SceneKit.Picture(SceneKit.Full("Color", bar.Transform), null, new Color(1f, 0.55f, 0.2f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = FillOrigin.Bottom;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        bar.AddComponent<SpectrumSignal>();
        // At rest the bar shows at half of its 11 units, 5.5, so it is low but not gone.
        bar.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        return bar;
    }

    private static void BuildHelps(ScreenGuess screen, Transform bg)
    {
        // 170 + 180 + 30 = 380 from the foot, taken from the constants so that the row moves up
        // with a taller banner or ad.
        var helps = SceneKit.Box("Helps", bg, Bottom, new Vector2(0, BannerHeight + NativeSize.Y + 30), new Vector2(1000, 160), Bottom);
        // Offsets of 340 with buttons 310 wide leave gaps of 30, and the row takes 990 of the 1000
        // available.
        screen._btnHearAgain = Help(helps.Transform, "BtnHearAgain", "Hear again", -340, screen.ClickHearAgain);
        screen._btnFifty = Help(helps.Transform, "BtnFifty", "50 / 50", 0, screen.fiftyClick);
        screen._btnHint = Help(helps.Transform, "BtnHint", "Hint", 340, screen.OnHintClick);
    }

    private static Button Help(Transform parent, string name, string caption, float x, Action click)
    {
        var button = HomeScreenScene.PillButton(name, parent, "button_teal", caption, new Vector2(x, 0), new Vector2(310, 150), 44);
        // Each help costs a rewarded ad: the badge says so.
        var badge = SceneKit.Box("AdBadge", button.Transform, new Vector2(1f, 1f), new Vector2(-18, -6), new Vector2(74, 44), new Vector2(1f, 1f));
        SceneKit.Picture(badge, null, new Color(0.98f, 0.8f, 0.2f)).RaycastTarget = false;
        Text(SceneKit.Full("Text", badge.Transform), "AD", 28, new Color(0.15f, 0.08f, 0.02f));
        button.Clicked += click;
        return button;
    }

    private static void BuildNotice(ScreenGuess screen, Transform page)
    {
        var notice = SceneKit.Full("NotificationUnlock", page);
        // The veil takes every tap while the notice is up.
        SceneKit.Picture(SceneKit.Full("Veil", notice.Transform), null, new Color(0.02f, 0.01f, 0.05f, 0.75f));
        // In the upper part of the screen: the bottom MREC that comes up with the game must not cover the buttons.
        var panel = SceneKit.Box("Content", notice.Transform, Centre, new Vector2(0, 380), new Vector2(880, 900));
        var fill = SceneKit.Full("Fill", panel.Transform);
        // Leaves 14 free on each side, so the fill's square edge stays under the frame, which is
        // added after it.
        fill.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-28, -28);
        SceneKit.Picture(fill, null, new Color(0.20f, 0.13f, 0.31f));
        var frame = SceneKit.Picture(SceneKit.Full("Frame", panel.Transform), "ui/panel.png");
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(56, 56, 56, 56);
        // The upper part stacks from the panel's top: icon 40 to 240, title 260 to 360, text 370
        // to 530.
        var icon = SceneKit.Box("Icon", panel.Transform, Top, new Vector2(0, -40), new Vector2(200, 200), Top);
        SceneKit.Picture(icon, "ui/icon_hidden.png").PreserveAspect = true;
        Text(SceneKit.Box("Title", panel.Transform, Top, new Vector2(0, -260), new Vector2(800, 100), Top), "New game unlocked!", 66, new Color(1f, 0.84f, 0.35f));
        var body = Text(SceneKit.Box("Text", panel.Transform, Top, new Vector2(0, -370), new Vector2(740, 160), Top),
            "Spot the Hidden is open: find the characters hiding in pictures.", 42, Ink);
        // Text switches wrapping off, so this has to come after it; the sentence needs more than
        // one line in 740 units.
        body.Wrap = true;
        screen._btnTryNow = HomeScreenScene.PillButton("BtnTryNow", panel.Transform, "button_green", "Try now", new Vector2(0, -170), new Vector2(560, 150), 54);
        screen._btnLoseIt = HomeScreenScene.PillButton("BtnLoseIt", panel.Transform, "button_purple", "Keep playing", new Vector2(0, -320), new Vector2(560, 120), 46);
        var confetti = SceneKit.Box("ConfettiFx", panel.Transform, Top, new Vector2(0, -150), new Vector2(10, 10));
        var burst = confetti.AddComponent<ConfettiBurst>();
        burst.count = 90;
        // Sets the look only; the number of pieces is the burst's count of 90, well below the
        // limit of 200.
        Confetti(confetti.AddComponent<ParticleEffect>());
        confetti.SetActive(false);
        screen._confettiFx = confetti;
        screen._notificationTrans = panel.Transform;
        screen._notificationObj = notice;
        // The panel starts at zero size, so activating the notice alone shows just the veil; the
        // panel must also be scaled up.
        panel.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        notice.SetActive(false);
    }

    /// <summary>The confetti look shared by the unlock notice and the right-answer popup.</summary>
    public static void Confetti(ParticleEffect fx)
    {
        fx.Sprite = "ui/confetti.png";
        fx.MaxParticles = 200;
        fx.Speed = 1100f;
        fx.Spread = 100f;
        fx.Gravity = new Vector2(0, -1500f);
        fx.Lifetime = 2.2f;
        fx.StartSize = 42f;
        fx.EndSize = 30f;
        fx.Palette = [new Color(1f, 0.84f, 0.3f), new Color(0.95f, 0.35f, 0.6f), new Color(0.45f, 0.85f, 1f), new Color(0.55f, 0.95f, 0.45f)];
        fx.EndColor = new Color(1, 1, 1, 0.2f);
    }

    /// <summary>
    /// Gives a label the game's font, centred on one line. Callers that need another alignment or
    /// wrapping change the returned label afterwards.
    /// </summary>
    public static TextLabel Text(SceneObject o, string text, float size, Color color)
    {
        var t = SceneKit.Label(o, text, size);
        t.Font = Font;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Wrap = false;
        return t;
    }
}
