using System.Numerics;

/// <summary>
/// The parts the voice and the illusion question screens build alike: the video player, the header with back and
/// settings, the countdown bar, the card grid with the shuffle zone over it, and a card's used, right and wrong marks.
/// </summary>
public static class QuestionSceneKit
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A video player with its sound source that decodes to a tiny picture nothing draws.</summary>
    public static MurmurManor.Engine.Video.VideoPlayer SilentPlayer(Transform page)
    {
        var video = new SceneObject("VideoPlayer", page);
        video.AddComponent<LayoutRect>();
        var player = video.AddComponent<MurmurManor.Engine.Video.VideoPlayer>();
        player.OutputWidth = 36;
        player.OutputHeight = 64;
        video.AddComponent<MurmurManor.Engine.Audio.AudioSource>();
        return player;
    }

    /// <summary>Back at the top left, settings at the top right, the title between them.</summary>
    public static (Button Back, Button Setting) Header(Transform bg, string title, Color ink)
    {
        var back = SceneKit.Box("BtnBack", bg, new Vector2(0f, 1f), new Vector2(100, -100), new Vector2(130, 130));
        SceneKit.Picture(back, "ui/back.png");
        var btnBack = back.AddComponent<Button>();
        btnBack.Transition |= ButtonTransition.Scale;
        var setting = SceneKit.Box("BtnSetting", bg, new Vector2(1f, 1f), new Vector2(-100, -100), new Vector2(130, 130));
        SceneKit.Picture(setting, "ui/settings.png");
        var btnSetting = setting.AddComponent<Button>();
        btnSetting.Transition |= ButtonTransition.Scale;
        VoiceGameScene.Text(SceneKit.Box("Title", bg, Top, new Vector2(0, -100), new Vector2(700, 100)), title, 66, ink);
        return (btnBack, btnSetting);
    }

    /// <summary>The bar "CountDownBar/Bar" at the foot of the countdown: a dark track and the fill, empty, in the normal colour.</summary>
    public static Image CountdownBar(Transform countdown, float y)
    {
        var back = SceneKit.Box("CountDownBar", countdown, Bottom, new Vector2(0, y), new Vector2(920, 56), Bottom);
        SceneKit.Picture(back, null, new Color(0.06f, 0.02f, 0.12f, 0.85f)).RaycastTarget = false;
        var barObject = SceneKit.Full("Bar", back.Transform);
        barObject.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-12, -12);
        var bar = SceneKit.Picture(barObject, null);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        UtilityFrameWork.SetImageColorFromHex(bar, ScreenGuess.NORMAL_BAR_COLOR);
        return bar;
    }

    /// <summary>Eight cards in a grid under "Content", with "ShuffleZone" lying exactly over them and its point at the centre.</summary>
    public static (GridLayout Grid, ShuffleZone Zone) CardGrid(Transform answer, Vector2 cell, Vector2 spacing, int columns, Action<Transform> card)
    {
        var content = SceneKit.Full("Content", answer);
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAlignment.MiddleCenter;
        for (var i = 0; i < 8; i++) card(content.Transform);

        var zoneObject = SceneKit.Full("ShuffleZone", answer);
        var zone = zoneObject.AddComponent<ShuffleZone>();
        zone.positionToShuffle = SceneKit.Box("PositionToShuffle", zoneObject.Transform, Centre, Vector2.Zero, new Vector2(10, 10)).GetComponent<LayoutRect>();
        return (grid, zone);
    }

    /// <summary>A card's used marker and its right and wrong marks over the picture, all hidden; returns the used marker.</summary>
    public static SceneObject Marks(Transform mask, float inset, string usedText, Vector2 usedLabel, float usedFont, float yesFont, float noFont)
    {
        var used = Mark(mask, "ItemHasUse", inset, new Color(0.03f, 0.01f, 0.06f, 0.62f));
        VoiceGameScene.Text(SceneKit.Box("Label", used.Transform, Top, new Vector2(0, -8), usedLabel, Top), usedText, usedFont, new Color(0.85f, 0.82f, 0.9f));
        var right = Mark(mask, "Right", inset, new Color(0.2f, 0.85f, 0.35f, 0.45f));
        VoiceGameScene.Text(SceneKit.Full("Mark", right.Transform), "YES", yesFont, Color.White);
        var wrong = Mark(mask, "Wrong", inset, new Color(0.9f, 0.12f, 0.15f, 0.35f));
        VoiceGameScene.Text(SceneKit.Full("Mark", wrong.Transform), "X", noFont, new Color(1f, 0.25f, 0.25f));
        used.SetActive(false);
        right.SetActive(false);
        wrong.SetActive(false);
        return used;
    }

    private static SceneObject Mark(Transform mask, string name, float inset, Color veil)
    {
        var o = SceneKit.Full(name, mask);
        o.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-inset, -inset);
        SceneKit.Picture(o, null, veil).RaycastTarget = false;
        return o;
    }
}
