using System.Numerics;

/// <summary>The game's three scenes, authored in code: the first scene, "Loading" and "Gameplay".</summary>
public static class GameScenes
{
    public const string First = "Init";
    public const string Loading = "Loading";
    public const string Gameplay = "Gameplay";

    public static void Register(World world, GameCatalogues catalogues, AudioTableJson audioTable)
    {
        // Clips start decoding when "Loading" is built, on worker threads, so no frame waits for them.
        AudioAsset? audio = null;
        AudioAsset Audio() => audio ??= AudioAsset.FromJson(audioTable, world.Log, world.Background);
        world.Scenes.Register(First, _ => BuildFirst());
        world.Scenes.Register(Loading, _ => BuildLoading(catalogues, Audio()));
        world.Scenes.Register(Gameplay, _ => BuildGameplay(catalogues, Audio()));
    }

    private static void BuildFirst()
    {
        var canvas = SceneKit.CanvasRoot("Splash", 0);
        SceneKit.Picture(canvas, null, new Color(0.05f, 0.03f, 0.09f));
        new SceneObject("Init").AddComponent<Init>();
    }

    private static void BuildLoading(GameCatalogues catalogues, AudioAsset audio)
    {
        new SceneObject("Master").AddComponent<Master>();
        var audioObject = new SceneObject("AudioManager");
        var audioManager = audioObject.AddComponent<AudioManager>();
        audioManager.audioAsset = audio;
        audioManager.musicSource = new SceneObject("Music", audioObject.Transform).AddComponent<MurmurManor.Engine.Audio.AudioSource>();
        var effectTemplate = SceneObject.CreateTemplate("Effect");
        audioManager.audioTemplate = effectTemplate.AddComponent<MurmurManor.Engine.Audio.AudioSource>();
        new SceneObject("PoolManager").AddComponent<PoolManager>();

        AddDataManager(catalogues);

        var canvas = SceneKit.CanvasRoot("LoadingCanvas", 0);
        SceneKit.Picture(canvas, null, new Color(0.05f, 0.03f, 0.09f));
        var screen = canvas.AddComponent<LoadingScreen>();
        var picture = SceneKit.Box("Picture", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        SceneKit.Picture(picture, "app/loading.png").PreserveAspect = true;
        // The logo sits over the sky of the picture; it starts off screen to the left and slides in.
        var logo = SceneKit.Box("Logo", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(-1080, -370), new Vector2(900, 400));
        SceneKit.Picture(logo, "app/logo.png").PreserveAspect = true;
        var barBack = SceneKit.Box("BarBack", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(780, 56));
        SceneKit.Picture(barBack, null, new Color(0.10f, 0.06f, 0.18f, 0.92f));
        var barFill = SceneKit.Box("Bar", barBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 36));
        var bar = SceneKit.Picture(barFill, null, new Color(0.66f, 0.93f, 0.42f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;
        var percent = SceneKit.Box("Percent", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 155), new Vector2(400, 64));
        screen.bar = bar;
        screen.logo = logo.GetComponent<LayoutRect>();
        screen.image = picture.GetComponent<LayoutRect>();
        screen.percentText = SceneKit.Label(percent, "0%", 48);
        screen.percentText.Alignment = TextAlignment.MiddleCenter;

        ServiceObjects.AddToLoading();
        AdObjects.AddToLoading();
        DiagnosticsObjects.AddToLoading();
    }

    // Each scene holds its own data manager over the same saved records: it does not outlive its scene.
    private static void AddDataManager(GameCatalogues catalogues)
    {
        var data = new SceneObject("DataManager");
        var manager = data.AddComponent<DataManager>();
        manager.assetsList = catalogues.Assets;
        manager.gameDatasList = new List<GameData>
        {
            new SceneObject("DataUser", data.Transform).AddComponent<DataUser>(),
            new SceneObject("DataIllusionUser", data.Transform).AddComponent<DataIllusionUser>(),
            new SceneObject("DataCurrency", data.Transform).AddComponent<DataCurrency>(),
            new SceneObject("DataLevel", data.Transform).AddComponent<DataLevel>(),
        };
    }

    private static void BuildGameplay(GameCatalogues catalogues, AudioAsset audio)
    {
        // Before the navigator, whose creation hook initialises the screens that read the saved records.
        AddDataManager(catalogues);
        var sound = new SceneObject("SoundManager");
        var soundManager = sound.AddComponent<SoundManager>();
        soundManager.audioAsset = audio;
        soundManager.audioSource = sound.AddComponent<MurmurManor.Engine.Audio.AudioSource>();

        var root = SceneKit.CanvasRoot("UIManager", 0);
        root.AddComponent<UIManager>();
        // Hierarchy order is draw order: the home screen first, the popups over the screens.
        var home = HomeScreenScene.Build(root.Transform);
        home.SceneObject.AddComponent<LoadingFirst>();
        // The collection lies under the hub: its video screen plays over the list for the list's last 2 s.
        GameplayPages.BuildVideoGallery(root.Transform);
        GameplayPages.BuildGuessHub(root.Transform);
        GameplayPages.BuildCallGallery(root.Transform);
        GameplayPages.BuildRinging(root.Transform);
        GameplayPages.BuildVideoCall(root.Transform);
        GameplayPages.BuildChat(root.Transform);
        GameplayPages.BuildChooseRight(root.Transform);
        GameplayPages.BuildCount(root.Transform);

        ServiceObjects.AddToGameplay(root.Transform);
        AdObjects.AddToGameplay(root.Transform);
        // Over the MREC panel: a screen's settings button starts the MREC cycle as it opens the popup,
        // and the panel must not cover the lower switches and buttons.
        HubPopups.BuildSettings(root.Transform);
        // Last under the root, so it lies over every screen and popup.
        HubPopups.BuildInternet(root.Transform);
    }
}
