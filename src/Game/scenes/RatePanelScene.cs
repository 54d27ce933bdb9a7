/*
 * Builds the rating panel's object tree in code and wires it to a RateManager, which runs it
 * afterwards. Build makes the root canvas, hangs the backdrop, the panel and the panel's controls
 * under it, and stores each reference on the manager as the piece is made. SubmitButton makes the
 * gray and the green variant of one button. Each call creates a new canvas, left switched off, and
 * the returned manager is the caller's handle to it.
 */
using System.Numerics;
using Orv.Rate;

/// <summary>
/// The rating panel: its own canvas over the screens (under the bottom ad views), switched on only while the panel
/// is up. The panel slides up from the bottom; its controls stay above the banner's 170 units.
/// </summary>
public static class RatePanelScene
{
    public const string RootName = "RatePanel";
    private const int SortOrder = 10;
    /// <summary>
    /// Sets the panel's height, its starting drop below the screen and the manager's panelHeight;
    /// the three have to agree, so change the value here.
    /// </summary>
    private const float PanelHeight = 852;

    public static RateManager Build()
    {
        var root = SceneKit.CanvasRoot(RootName, SortOrder);
        var group = root.AddComponent<FadeGroup>();
        group.Alpha = 0;
        var rate = root.AddComponent<RateManager>();
        rate.canvas = root.GetComponent<Canvas>();
        rate.canvasGroup = group;
        rate.panelHeight = PanelHeight;

        var backdrop = SceneKit.Full("BtnBackdrop", root.Transform);
        var dim = SceneKit.Picture(backdrop, null, new Color(0, 0, 0, 0.6f));
        rate.btnBackdrop = backdrop.AddComponent<Button>();
        rate.btnBackdrop.TargetGraphic = dim;

        var top = new Vector2(0.5f, 1f);
        // Anchor and pivot are both at the bottom middle, so y = -852 with a height of 852 puts
        // the top edge exactly on the canvas's lower edge, out of view.
        var container = SceneKit.Box("Container", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, -PanelHeight), new Vector2(1000, PanelHeight), new Vector2(0.5f, 0f));
        // The panel takes its own taps, so only a tap beside it reaches the backdrop.
        SceneKit.Picture(container, null, new Color(0.95f, 0.92f, 0.99f));
        rate.container = container.GetComponent<LayoutRect>();

        var title = SceneKit.Box("TitleObject", container.Transform, top, new Vector2(0, -80), new Vector2(900, 110));
        var titleText = SceneKit.Label(title, "Enjoying Murmur Manor?", 60);
        titleText.Alignment = TextAlignment.MiddleCenter;
        titleText.Color = new Color(0.16f, 0.08f, 0.26f);
        rate.titleObject = title;

        rate.topPoint = SceneKit.Box("TopPoint", container.Transform, top, new Vector2(0, -100), new Vector2(10, 10)).GetComponent<LayoutRect>();

        var row = SceneKit.Box("StarRow", container.Transform, top, new Vector2(0, -235), new Vector2(800, 140));
        rate.starRow = row.GetComponent<LayoutRect>();
        for (var i = 0; i < 5; i++)
        {
            // Positions run -320, -160, 0, 160, 320; stars 130 wide at a pitch of 160 leave gaps
            // of 30.
            var star = SceneKit.Box("Star" + (i + 1), row.Transform, new Vector2(0.5f, 0.5f), new Vector2(-320 + 160 * i, 0), new Vector2(130, 130));
            var off = SceneKit.Picture(star, "ui/star.png", new Color(0.55f, 0.52f, 0.6f, 0.55f));
            var button = star.AddComponent<Button>();
            button.TargetGraphic = off;
            // The passes of a for loop share one i, so handlers capturing it would see 5
            // afterwards; the copy gives each star its own 0 to 4.
            var value = i;
            button.Clicked += () => rate.OnStarClick(value);
            star.AddComponent<ButtonScale>();
            var on = SceneKit.Full("On", star.Transform);
            // The lit picture covers the star's button, so it must let taps through.
            SceneKit.Picture(on, "ui/star.png").RaycastTarget = false;
            on.SetActive(false);
            // Added in star order, so an index in starsOn equals the value that star passes to
            // OnStarClick.
            rate.starsOn.Add(on);
        }

        var feedback = SceneKit.Box("FeedbackObj", container.Transform, top, new Vector2(0, -430), new Vector2(900, 180));
        SceneKit.Picture(feedback, null, new Color(1f, 1f, 1f)).RaycastTarget = false;
        var ask = SceneKit.Box("Text", feedback.Transform, new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(860, 70));
        var askText = SceneKit.Label(ask, "What could we do better?", 40);
        askText.Alignment = TextAlignment.MiddleCenter;
        askText.Color = new Color(0.16f, 0.08f, 0.26f);
        var hint = SceneKit.Box("Hint", feedback.Transform, new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(860, 60));
        var hintText = SceneKit.Label(hint, "Thank you for telling us.", 34);
        hintText.Alignment = TextAlignment.MiddleCenter;
        hintText.Color = new Color(0.4f, 0.35f, 0.48f);
        // Zero scale hides the feedback box while its object stays active.
        feedback.Transform.LocalScale = Vector3.Zero;
        rate.feedbackObj = feedback;

        var bottom = new Vector2(0.5f, 0f);
        // Both variants stand on the same spot, so switching their objects swaps one for the other
        // without moving anything.
        rate.objSubmitGray = SubmitButton(container.Transform, "ObjSubmitGray", new Color(0.6f, 0.6f, 0.62f), bottom);
        rate.objSubmitGreen = SubmitButton(container.Transform, "ObjSubmitGreen", new Color(0.2f, 0.62f, 0.36f), bottom);
        // Submitting the feedback closes the panel; the gray one waits for a star.
        rate.objSubmitGreen.GetComponent<Button>()!.Clicked += rate.HidePopup;
        rate.objSubmitGray.GetComponent<Button>()!.Interactable = false;
        rate.objSubmitGreen.SetActive(false);

        // Only the canvas is switched off; the root object and its manager stay active.
        rate.canvas!.Enabled = false;
        return rate;
    }

    private static SceneObject SubmitButton(Transform parent, string name, Color color, Vector2 anchor)
    {
        // The centre is 270 up and the height 120, so the button spans 210 to 330 and clears the
        // banner's 170 by 40.
        var o = SceneKit.Box(name, parent, anchor, new Vector2(0, 270), new Vector2(520, 120), new Vector2(0.5f, 0.5f));
        var image = SceneKit.Picture(o, null, color);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        o.AddComponent<ButtonScale>();
        var text = SceneKit.Label(SceneKit.Full("Text", o.Transform), "Submit", 48);
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        return o;
    }
}
