using System.Numerics;

/// <summary>The character's answer video over the whole screen, with its next-question, replay and back controls.</summary>
public static class AnswerVideoScene
{
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static ScreenShowVideo Build(Transform parent)
    {
        var screen = SceneKit.Page<ScreenShowVideo>("ScreenShowVideo", parent);
        var bg = screen.Background!;
        SceneKit.Picture(bg.SceneObject, null, new Color(0.02f, 0.01f, 0.04f));

        // The clips are 9:16 portrait: the picture keeps its shape and fills the height.
        var texture = new MurmurManor.Engine.Rendering.RenderTexture(360, 640);
        var view = SceneKit.Box("Video", bg.Transform, Centre, Vector2.Zero, new Vector2(1080, 1920));
        var raw = view.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.RaycastTarget = false;
        var player = new SceneObject("VideoPlayer", screen.SceneObject.Transform);
        player.AddComponent<LayoutRect>();
        var video = player.AddComponent<MurmurManor.Engine.Video.VideoPlayer>();
        video.TargetTexture = texture;
        player.AddComponent<MurmurManor.Engine.Audio.AudioSource>();
        screen.videoPlayer = video;
        screen.downloading = Downloading(bg.Transform);
        // Where the video rests when it ends: the character mid-sentence, face to the player.
        screen.frameToCapture = 60;

        // High on the screen: the bottom MREC comes up with the video for its first 3 s and would cover it.
        var next = HomeScreenScene.PillButton("BtnNextQuestion", bg.Transform, "button_green", "Next question", Vector2.Zero, new Vector2(640, 170), 58);
        var nextRect = next.GetComponent<LayoutRect>()!;
        nextRect.AnchorMin = nextRect.AnchorMax = new Vector2(0.5f, 1f);
        nextRect.AnchoredPosition = new Vector2(0, -300);
        screen.btnNextQuestion = next.Transform;
        next.SceneObject.SetActive(false);

        var restart = HomeScreenScene.PillButton("BtnRestart", bg.Transform, "button_purple", "Watch again", Vector2.Zero, new Vector2(520, 140), 50);
        AtBottom(restart, 430);
        restart.SceneObject.SetActive(false);
        screen.btnRestart = restart;

        var back = SceneKit.Box("BtnBack", bg.Transform, new Vector2(0f, 1f), new Vector2(100, -100), new Vector2(130, 130));
        SceneKit.Picture(back, "ui/back.png");
        screen.btnBack = back.AddComponent<Button>();
        back.SetActive(false);
        return screen;
    }

    // A turning spinner and a line over the empty video area while the video is fetched.
    private static VideoDownloadSpinner Downloading(Transform bg)
    {
        var holder = SceneKit.Box("Downloading", bg, Centre, new Vector2(0, 80), new Vector2(900, 360));
        var spin = SceneKit.Box("Spinner", holder.Transform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(170, 170));
        SceneKit.Picture(spin, "ui/spinner.png").RaycastTarget = false;
        var label = SceneKit.Box("Text", holder.Transform, Bottom, new Vector2(0, 40), new Vector2(900, 80), Bottom);
        var text = VoiceGameScene.Text(label, VideoDownloadSpinner.DOWNLOADING, 50, new Color(0.9f, 0.86f, 1f));
        var spinner = holder.AddComponent<VideoDownloadSpinner>();
        spinner.spinner = spin.Transform;
        spinner.label = text;
        holder.SetActive(false);
        return spinner;
    }

    private static void AtBottom(Button button, float y)
    {
        var rect = button.GetComponent<LayoutRect>()!;
        rect.AnchorMin = rect.AnchorMax = Bottom;
        rect.AnchoredPosition = new Vector2(0, y);
    }
}
