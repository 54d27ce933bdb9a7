using System.Numerics;

/// <summary>The ad gate, app-open, consent, banner, MREC and native-ad managers of the scenes.</summary>
public static class AdObjects
{
    public const string MrecViewName = "MrecView";
    public const string MrecCloseName = "BtnCloseMrec";

    /// <summary>Objects of the "Loading" scene; the managers keep themselves across loads.</summary>
    public static void AddToLoading()
    {
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        // The class default keeps app-open ads off; the scene leaves it so.
        new SceneObject("AppOpenAdManager").AddComponent<AppOpenAdManager>();
        new SceneObject("DisplayAdsManager").AddComponent<DisplayAdsManager>();
        // Kept: the remote fetch that starts consent may finish after "Gameplay" replaced this scene.
        var consentObject = new SceneObject("GDPRManager");
        consentObject.KeepAcrossLoads();
        var consent = consentObject.AddComponent<GDPRManager>();
        // The remote configuration hands its successful fetch to this consent manager.
        var remote = RemoteConfigControl.instance;
        if (remote != null && remote.IsAlive && remote.gDPRManager == null) remote.gDPRManager = consent;
    }

    /// <summary>Objects of the "Gameplay" scene: the MREC cycle and the view that stands for the MREC at the bottom.</summary>
    public static void AddToGameplay(Transform uiRoot)
    {
        var collap = new SceneObject("MRECCollapManager", uiRoot).AddComponent<MRECCollapManager>();
        // The MREC itself is the ad service's own view over this panel; the close button stays above it.
        var view = SceneKit.Box(MrecViewName, uiRoot, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(900, 880), new Vector2(0.5f, 0f));
        SceneKit.Picture(view, null, new Color(0.08f, 0.05f, 0.12f, 0.85f));
        var label = SceneKit.Box("Label", view.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        SceneKit.Label(label, "Ad", 44).Alignment = TextAlignment.MiddleCenter;
        var close = SceneKit.Box(MrecCloseName, view.Transform, new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(90, 90), new Vector2(1f, 1f));
        var closeImage = SceneKit.Picture(close, null, new Color(0.9f, 0.9f, 0.9f, 0.95f));
        var x = SceneKit.Box("X", close.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        var xText = SceneKit.Label(x, "X", 48);
        xText.Alignment = TextAlignment.MiddleCenter;
        xText.Color = new Color(0.1f, 0.1f, 0.1f);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        view.SetActive(false);
        collap._mrecView = view;
        collap._btnClose = button;
    }
}
