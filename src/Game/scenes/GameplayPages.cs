/// <summary>
/// The screens and popups of "Gameplay" besides the home screen, under the navigator's root. Each starts as its
/// page (fade group and "Background"); the modes lay their own controls into them.
/// </summary>
public static class GameplayPages
{
    private static readonly Color Night = new(0.07f, 0.04f, 0.12f);

    /// <summary>The guessing hub with both question screens, the video screen and the wrong-answer popup inside it.</summary>
    public static GuessManager BuildGuessHub(Transform uiRoot)
    {
        var hub = Screen<GuessManager>("GuessManager", uiRoot);
        var t = hub.SceneObject.Transform;
        VoiceGameScene.Build(t);
        hub.screenGuessIllusion = IllusionGameScene.Build(t);
        AnswerVideoScene.Build(t);
        GuessPopupsScene.BuildChooseWrong(t);
        return hub;
    }

    public static ScreenVideoGallery BuildVideoGallery(Transform uiRoot) => VideoGalleryScene.Build(uiRoot);

    public static ScreenCallGallery BuildCallGallery(Transform uiRoot) => CallScenes.BuildGallery(uiRoot);

    public static ScreenReng BuildRinging(Transform uiRoot) => CallScenes.BuildRinging(uiRoot);

    public static ScreenVideoCall BuildVideoCall(Transform uiRoot) => CallScenes.BuildVideoCall(uiRoot);

    /// <summary>The chat hub with its character picker and conversation screen inside it.</summary>
    public static ChatManager BuildChat(Transform uiRoot) => ChatScene.Build(uiRoot);

    public static PopupChooseRight BuildChooseRight(Transform uiRoot) => GuessPopupsScene.BuildChooseRight(uiRoot);

    public static PopupCount321 BuildCount(Transform uiRoot) => GuessPopupsScene.BuildCount(uiRoot);

    // A screen covers what lies under it, so its background is opaque.
    private static T Screen<T>(string name, Transform parent) where T : ScreenBase, new()
    {
        var screen = SceneKit.Page<T>(name, parent);
        SceneKit.Picture(screen.Background!.SceneObject, null, Night);
        return screen;
    }
}
