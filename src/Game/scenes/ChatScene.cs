/*
 * Builds the object tree of the chat mode in code and hands its parts to the scripts that run it.
 * Build makes the page of the ChatManager, then the picker and the conversation as its children,
 * and stores both screens on it, while each screen gets a reference back to the manager. The
 * builders work from the outside in: a header and a stretched area first, then a scroll list with
 * viewport and content, then the row templates the scripts are given to fill it. Nothing here adds
 * a character, message or question; lists start empty and labels blank. The constants for header,
 * banner and board share tie separately built areas together, so their edges meet only while all
 * builders use the same values.
 */
using System.Numerics;

/// <summary>
/// The chat mode of "Gameplay": the character picker and, over it, the conversation screen. Laid out on the
/// 1080 × 1920 reference canvas with anchors: headers hold the top, the question board the bottom (above the
/// banner's 170 units), and the lists stretch between, so other window shapes only stretch the lists.
/// </summary>
public static class ChatScene
{
    private const string Font = HomeScreenScene.Font;
    /// <summary>
    /// Read twice for each screen: as the height of the header and as the strip that Between leaves
    /// free under the top edge. A different number in one place would open a gap or slide the list
    /// under the header.
    /// </summary>
    private const float HeaderHeight = 240;
    private const float BannerHeight = 170;
    // Share of the area under the header that the question board takes.
    private const float BoardShare = 0.42f;

    private static readonly Color Night = new(0.07f, 0.04f, 0.12f);
    private static readonly Color HeaderColor = new(0.16f, 0.09f, 0.27f);
    private static readonly Color BoardColor = new(0.11f, 0.06f, 0.19f);
    private static readonly Color BotBalloon = new(0.93f, 0.90f, 1f);
    private static readonly Color BotInk = new(0.16f, 0.08f, 0.26f);
    private static readonly Color Pale = new(1f, 1f, 1f, 0.55f);
    private static readonly Vector4 PillBorder = new(72, 72, 72, 72);
    private static readonly Vector4 BubbleBorder = new(110, 64, 64, 52);

    /// <summary>
    /// Page creates each script before its fields are set here, so the manager and its screens are
    /// fully wired only once this returns. The screens are siblings and hierarchy order is draw
    /// order: the picker has to be built first for the conversation to lie over it.
    /// </summary>
    public static ChatManager Build(Transform uiRoot)
    {
        var chat = SceneKit.Page<ChatManager>("ChatManager", uiRoot);
        SceneKit.Picture(chat.Background!.SceneObject, null, Night);
        var t = chat.SceneObject.Transform;
        chat.selectChatCharacterScreen = BuildPicker(t, chat);
        chat.chatScreen = BuildConversation(t, chat);
        return chat;
    }

    // ---- picker ----

    private static SelectChatCharacterScreen BuildPicker(Transform parent, ChatManager chat)
    {
        var picker = SceneKit.Page<SelectChatCharacterScreen>("SelectChatCharacterScreen", parent);
        picker.chatManager = chat;
        var bg = picker.Background!.SceneObject;
        SceneKit.Picture(bg, "app/home_bg.png");
        SceneKit.Picture(SceneKit.Full("Shade", bg.Transform), null, new Color(0.04f, 0.02f, 0.08f, 0.55f));

        var top = Header(bg.Transform);
        var back = BackButton("BtnBack", top.Transform);
        back.Clicked += picker.ClickBack;
        var title = SceneKit.Full("Title", top.Transform);
        // On a stretched rect SizeDelta is added to the parent's size, so the title is 360 units
        // narrower than the header. With a centred pivot that keeps 180 free at each side, enough
        // for the back button, which ends at 85 + 60 = 145.
        title.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-360, 0);
        Text(title, "Who do you want to chat with?", 54, Color.White, TextAlignment.MiddleCenter).BestFit = true;

        var bottom = Between(bg.Transform, "BottomArea", HeaderHeight, BannerHeight);
        var area = SceneKit.Full("ItemsArea", bottom.Transform);
        var content = ScrollList(area.Transform, "Scroll View");
        var grid = content.AddComponent<GridLayout>();
        // Three columns need 3 × 300 + 2 × 20 + 2 × 30 = 1000 units, which fits the 1080 of the
        // reference width. The column count is fixed, so wider cells or gaps do not wrap into
        // fewer columns but run past the edge.
        grid.CellSize = new Vector2(300, 370);
        grid.Spacing = new Vector2(20, 36);
        grid.Padding = new Padding(30, 30, 30, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAlignment.UpperCenter;
        picker.content = content.Transform;

        // The holder is switched off, not the card in it: the card keeps its own active state, yet
        // is neither drawn nor tappable while it hangs here. Being outside the content object, it
        // takes no cell in the grid.
        var templates = new SceneObject("Templates", area.Transform);
        templates.AddComponent<LayoutRect>();
        templates.SetActive(false);
        picker.template = CharacterCard(templates.Transform);
        return picker;
    }

    private static ChatSelectItem2 CharacterCard(Transform parent)
    {
        var card = SceneKit.Box(nameof(ChatSelectItem2), parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 370));
        // The frame art is open inside; the card's own fill lies under it and takes the taps.
        SceneKit.Picture(card, null, new Color(0.22f, 0.13f, 0.36f, 0.94f));
        var button = card.AddComponent<Button>();
        // Or-ed in, so whatever transitions a new Button starts with stay on beside the scaling.
        button.Transition |= ButtonTransition.Scale;
        var frame = SceneKit.Picture(SceneKit.Full("Frame", card.Transform), "ui/card_frame.png");
        frame.Type = ImageType.Sliced;
        frame.Border = new Vector4(60, 60, 60, 60);
        frame.BorderScale = 0.7f;
        frame.RaycastTarget = false;
        // Measured from the card's top with centred pivots, the avatar runs from 25 to 245 and the
        // name from 273 to 343 of the 370 units. A larger avatar has only 28 units before it
        // touches the name.
        var avatar = SceneKit.Box("Avatar", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -135), new Vector2(220, 220));
        var img = SceneKit.Picture(avatar, null);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var name = SceneKit.Box("Name", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(260, 70));
        var label = Text(name, "", 44, Color.White, TextAlignment.MiddleCenter);
        label.BestFit = true;
        label.MinFontSize = 24;
        var item = card.AddComponent<ChatSelectItem2>();
        item.avatar = img;
        item.txtName = label;
        item.button = button;
        return item;
    }

    // ---- conversation ----

    private static ChatScreen BuildConversation(Transform parent, ChatManager chat)
    {
        var screen = SceneKit.Page<ChatScreen>("ChatScreen", parent);
        screen.chatManager = chat;
        var bg = screen.Background!.SceneObject;
        SceneKit.Picture(bg, null, Night);

        var top = Header(bg.Transform);
        screen.btnBack = BackButton("Back", top.Transform);
        var mask = SceneKit.Box("Mask", top.Transform, new Vector2(0f, 0.5f), new Vector2(210, 0), new Vector2(150, 150));
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        var avatar = SceneKit.Full("Avatar", mask.Transform);
        screen.icon = SceneKit.Picture(avatar, null);
        screen.icon.PreserveAspect = true;
        screen.icon.RaycastTarget = false;
        // The left pivot makes x = 300 the start of the name, which ends at 720. The call button
        // reaches 305 units in from the right edge, so on a header narrower than 1025 units the
        // two would overlap.
        var name = SceneKit.Box("Name", top.Transform, new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(420, 100), new Vector2(0f, 0.5f));
        screen.textName = Text(name, "", 56, Color.White, TextAlignment.MiddleLeft);
        screen.textName.BestFit = true;
        screen.textName.MinFontSize = 28;
        // The header's call buttons are drawn as the design has them; nothing is bound to them.
        screen.btnCall = IconButton("btnCall", top.Transform, "ui/phone_accept.png", new Vector2(-250, 0));
        screen.btnVideoCall = IconButton("btnVideoCall", top.Transform, "ui/play.png", new Vector2(-100, 0));

        var bottom = Between(bg.Transform, "BottomArea", HeaderHeight, BannerHeight);
        screen.chatView = BuildChatView(bottom.Transform);
        // The board fills the area from its bottom up to BoardShare and the chat view starts at
        // that same anchor, so they meet at any height. On the 1920 canvas the area is 1920 - 240
        // - 170 = 1510 high: about 634 for the board and 876 for the messages.
        var board = new SceneObject("Bottom", bottom.Transform);
        var boardRect = board.AddComponent<LayoutRect>();
        boardRect.AnchorMin = Vector2.Zero;
        boardRect.AnchorMax = new Vector2(1f, BoardShare);
        boardRect.SizeDelta = Vector2.Zero;
        SceneKit.Picture(board, null, BoardColor);
        var chatBoard = SceneKit.Full("ChatBoard", board.Transform);
        screen.questionView = BuildQuestionView(chatBoard.Transform);
        return screen;
    }

    private static ChatView BuildChatView(Transform parent)
    {
        var o = new SceneObject("ChatView", parent);
        var rect = o.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0f, BoardShare);
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        // The hint is a child of the view, not of the content, so it does not scroll and takes no
        // row. It is made before the viewport and therefore lies under the messages.
        var statusObject = SceneKit.Box("Status", o.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 120));
        Text(statusObject, "Tap a question below to start chatting.", 40, Pale, TextAlignment.MiddleCenter);

        var scroll = o.AddComponent<ScrollView>();
        var viewport = Viewport(o.Transform);
        scroll.Viewport = viewport.GetComponent<LayoutRect>();
        var content = ListContent(viewport.Transform);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Padding = new Padding(30, 30, 30, 30);
        // With this and the expand flag below, rows take the width of the content less the
        // padding, not the 1000 units of their template: 1020 on a content 1080 wide.
        layout.ControlChildWidth = true;
        layout.ChildForceExpandWidth = true;
        scroll.Content = content.GetComponent<LayoutRect>();

        var view = o.AddComponent<ChatView>();
        view._scrollRect = scroll;
        view.container = content.Transform;
        view.status = statusObject;
        // Both templates hang in the viewport beside the content, so code that walks the
        // container's children does not meet them. Their parent is active, which is why each
        // template switches itself off.
        view.template1LINE = MessageTemplate(viewport.Transform);
        view.templateWaitingMessage = TypingTemplate(viewport.Transform);
        return view;
    }

    // One row of the conversation: the character's balloon at the left, the player's at the right; the item
    // shows one of them.
    private static ChatItem MessageTemplate(Transform parent)
    {
        // The row is 114 high and the balloons in it 90, pinned to its top, so 24 units stay free
        // below; the list sets no spacing of its own. Anchors and pivots at the top keep the upper
        // edges in place when a height changes.
        var row = SceneKit.Box("ChatItem1LINE", parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1000, 114), new Vector2(0.5f, 1f));
        row.SetActive(false);

        var bot = SceneKit.Box("BotChatBox", row.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(650, 90), new Vector2(0f, 1f));
        var botFrame = SceneKit.Picture(bot, "ui/speech_bubble.png", BotBalloon);
        botFrame.Type = ImageType.Sliced;
        botFrame.Border = BubbleBorder;
        botFrame.BorderScale = 0.45f;
        botFrame.RaycastTarget = false;
        var botText = BalloonText(bot.Transform, BotInk);

        var mine = SceneKit.Box("MyChatBox", row.Transform, new Vector2(1f, 1f), Vector2.Zero, new Vector2(650, 90), new Vector2(1f, 1f));
        var myFrame = SceneKit.Picture(mine, "ui/button_orange.png");
        myFrame.Type = ImageType.Sliced;
        myFrame.Border = PillBorder;
        myFrame.BorderScale = 0.5f;
        myFrame.RaycastTarget = false;
        var myText = BalloonText(mine.Transform, Color.White);

        var item = row.AddComponent<ChatItem>();
        item.botMess = botText;
        item.myMess = myText;
        item.frameBotMess = botFrame;
        item.frameMyMess = myFrame;
        item.botChatBox = bot.GetComponent<LayoutRect>();
        item.myChatBox = mine.GetComponent<LayoutRect>();
        return item;
    }

    private static TextLabel BalloonText(Transform box, Color ink)
    {
        var o = SceneKit.Full("Text", box);
        var r = o.GetComponent<LayoutRect>()!;
        // 50 units across (the balloon's offset around its text) and 44 down.
        r.SizeDelta = new Vector2(-50, -44);
        var label = Text(o, "", 40, ink, TextAlignment.MiddleLeft);
        label.Wrap = true;
        return label;
    }

    private static ChatItem TypingTemplate(Transform parent)
    {
        var row = SceneKit.Box("ChatItemWaiting", parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1000, 114), new Vector2(0.5f, 1f));
        row.SetActive(false);
        var bot = SceneKit.Box("BotChatBox", row.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(190, 90), new Vector2(0f, 1f));
        var frame = SceneKit.Picture(bot, "ui/speech_bubble.png", BotBalloon);
        frame.Type = ImageType.Sliced;
        frame.Border = BubbleBorder;
        frame.BorderScale = 0.45f;
        frame.RaycastTarget = false;
        var dots = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // The centres fall at -40, 0 and 40. With 26 unit dots that leaves gaps of 14 and a
            // total width of 106 inside the 190 unit balloon.
            var d = SceneKit.Box("Dot", bot.Transform, new Vector2(0.5f, 0.5f), new Vector2(-40 + 40 * i, 4), new Vector2(26, 26));
            dots[i] = SceneKit.Picture(d, "ui/confetti.png", BotInk);
            dots[i].RaycastTarget = false;
        }
        // The row is already switched off at this point, so the script has its dots before it
        // first wakes.
        row.AddComponent<TypingDots>().dots = dots;
        // Only the character's side is filled in. The fields botMess, myMess, frameMyMess and
        // myChatBox are not assigned here, so code that handles a waiting row must not count on
        // them.
        var item = row.AddComponent<ChatItem>();
        item.frameBotMess = frame;
        item.botChatBox = bot.GetComponent<LayoutRect>();
        return item;
    }

    private static QuestionView BuildQuestionView(Transform parent)
    {
        var o = SceneKit.Full("QuestionView", parent);
        var scroll = o.AddComponent<ScrollView>();
        var viewport = Viewport(o.Transform);
        // Together with the shift of -15 below, this leaves 15 units free at the left and 45 at
        // the right with a centred pivot. The scrollbar lies in that right strip, from 17 to 31
        // units off the edge, so it does not cover the questions.
        viewport.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-60, -30);
        viewport.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(-15, 0);
        scroll.Viewport = viewport.GetComponent<LayoutRect>();
        var content = ListContent(viewport.Transform);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Padding = new Padding(20, 20, 24, 24);
        layout.Spacing = 18;
        layout.ChildAlignment = TextAlignment.UpperCenter;
        scroll.Content = content.GetComponent<LayoutRect>();

        var templates = new SceneObject("Templates", viewport.Transform);
        templates.AddComponent<LayoutRect>();
        templates.SetActive(false);

        var bar = SceneKit.Box("Scrollbar", o.Transform, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(14, 10), new Vector2(0.5f, 0.5f));
        var barRect = bar.GetComponent<LayoutRect>()!;
        // The anchors now span the full height, so the 10 given to Box no longer counts as a
        // height. The new SizeDelta is relative to the parent: -40 leaves 20 units free above and
        // below the bar.
        barRect.AnchorMin = new Vector2(1f, 0f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.SizeDelta = new Vector2(14, -40);
        SceneKit.Picture(bar, null, new Color(1f, 1f, 1f, 0.10f));
        var handle = SceneKit.Full("Handle", bar.Transform);
        SceneKit.Picture(handle, null, new Color(1f, 1f, 1f, 0.45f));
        var scrollbar = bar.AddComponent<ScrollBar>();
        scrollbar.Handle = handle.GetComponent<LayoutRect>();
        scrollbar.Size = 0.3f;
        scroll.VerticalScrollbar = scrollbar;

        var view = o.AddComponent<QuestionView>();
        view.container = content.Transform;
        view.scrollbar = scrollbar;
        // QuestionTemplate sets the same path on its picture, so new art has to be entered in both
        // places.
        view.bgSprites = "ui/button_purple.png";
        view.template = QuestionTemplate(templates.Transform);
        view.buttonResetChat = ResetTemplate(templates.Transform);
        return view;
    }

    private static QuestionItemView QuestionTemplate(Transform parent)
    {
        var o = SceneKit.Box("QuestionItem", parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 110), new Vector2(0.5f, 1f));
        var bg = SceneKit.Picture(o, "ui/button_purple.png");
        bg.Type = ImageType.Sliced;
        bg.Border = PillBorder;
        bg.BorderScale = 0.55f;
        var button = o.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        var text = SceneKit.Full("Content", o.Transform);
        var r = text.GetComponent<LayoutRect>()!;
        r.SizeDelta = new Vector2(-20, 0);
        r.AnchoredPosition = new Vector2(0, 4);
        var label = Text(text, "", 34, Color.White, TextAlignment.MiddleCenter);
        // Has to follow the Text call, which turns wrapping off. A long question then breaks
        // within the 580 units that are left of the button's 600.
        label.Wrap = true;
        var item = o.AddComponent<QuestionItemView>();
        item.question = label;
        item.clickButton = button;
        item.imgBg = bg;
        return item;
    }

    private static Button ResetTemplate(Transform parent)
    {
        // PillButton is given the bare name of the art, unlike the paths with folder and extension
        // passed to SceneKit.Picture. No click handler is bound here; QuestionView receives the
        // button through buttonResetChat.
        var button = HomeScreenScene.PillButton("Reset", parent, "button_orange", "Ask again", Vector2.Zero, new Vector2(460, 130), 46);
        var r = button.GetComponent<LayoutRect>()!;
        // Set after the build, as the call above passes no anchor. The button then hangs from the
        // top centre, as the question items do.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        return button;
    }

    // ---- shared pieces ----

    private static SceneObject Header(Transform parent)
    {
        var top = new SceneObject("TopArea", parent);
        var r = top.AddComponent<LayoutRect>();
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 1f);
        // Both vertical anchors lie on the top edge, so the y value is the height itself, while x
        // = 0 means the full width of the parent.
        r.SizeDelta = new Vector2(0, HeaderHeight);
        SceneKit.Picture(top, null, HeaderColor);
        return top;
    }

    // Stretched over the parent but for a strip at the top and one at the bottom.
    private static SceneObject Between(Transform parent, string name, float top, float bottom)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        // With 240 at the top and 170 at the bottom the rect is 410 shorter than its parent, and
        // the shift of (170 - 240) / 2 = -35 moves it down. Of the 205 units cut at each end, 170
        // then remain below and 240 above.
        r.SizeDelta = new Vector2(0, -(top + bottom));
        r.AnchoredPosition = new Vector2(0, (bottom - top) / 2);
        return o;
    }

    /// <summary>
    /// Leaves the click to the caller: the picker binds its own handler at once, while the
    /// conversation only stores the button in btnBack.
    /// </summary>
    private static Button BackButton(string name, Transform parent)
    {
        var o = SceneKit.Box(name, parent, new Vector2(0f, 0.5f), new Vector2(85, 0), new Vector2(120, 120));
        SceneKit.Picture(o, "ui/back.png");
        var button = o.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        return button;
    }

    private static Button IconButton(string name, Transform parent, string sprite, Vector2 position)
    {
        // Anchored to the right edge, so the x of the position has to be negative for the button
        // to lie inside the header.
        var o = SceneKit.Box(name, parent, new Vector2(1f, 0.5f), position, new Vector2(110, 110));
        SceneKit.Picture(o, sprite);
        var button = o.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        return button;
    }

    /// <summary>
    /// Returns the content object, not the scroll view, because the caller still has to add the
    /// layout that arranges the items.
    /// </summary>
    private static SceneObject ScrollList(Transform parent, string name)
    {
        var o = SceneKit.Full(name, parent);
        var scroll = o.AddComponent<ScrollView>();
        var viewport = Viewport(o.Transform);
        scroll.Viewport = viewport.GetComponent<LayoutRect>();
        var content = ListContent(viewport.Transform);
        scroll.Content = content.GetComponent<LayoutRect>();
        return content;
    }

    // The visible window of a list: it clips its content and takes the drags and wheel turns between items.
    private static SceneObject Viewport(Transform parent)
    {
        var viewport = SceneKit.Full("Viewport", parent);
        // Fully transparent, but needed: it is the surface that pointer input hits where no item
        // lies.
        SceneKit.Picture(viewport, null, new Color(0f, 0f, 0f, 0f));
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        return viewport;
    }

    // Hangs from the top of its viewport and grows downwards with its items.
    private static SceneObject ListContent(Transform viewport)
    {
        var content = new SceneObject("Content", viewport);
        var r = content.AddComponent<LayoutRect>();
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(0, 0);
        // The height comes from the preferred size that a layout on the same object reports, so
        // each caller adds a GridLayout or VerticalLayout. Without one the fitter has no items to
        // measure and the list would not grow or scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return content;
    }

    private static TextLabel Text(SceneObject o, string text, float size, Color color, TextAlignment alignment)
    {
        var t = SceneKit.Label(o, text, size);
        t.Font = Font;
        t.Color = color;
        t.Alignment = alignment;
        // Labels stay on one line unless told otherwise. Callers that want wrapping or best fit
        // set it on the returned label, since a value set earlier would be overwritten here.
        t.Wrap = false;
        return t;
    }
}
