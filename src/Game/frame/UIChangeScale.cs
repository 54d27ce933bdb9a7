using MurmurManor.Engine.UI;

/// <summary>
/// Picks, for the UI roots' scalers, whether the layout follows the screen's width or its height: screens at
/// least as wide as 9:16 match height, narrower ones match width so nothing is cut at the sides. A desktop
/// window changes shape while the game runs, so the choice is made again on every resize.
/// </summary>
public class UIChangeScale : SetupBehaviour
{
    public CanvasScaler[] canvasScalers = Array.Empty<CanvasScaler>();
    public float originalScaler = 0.5625f;

    public static UIChangeScale? Instance;

    // The scalers assigned at authoring time: the only ones the rule acts on, then and at each resize.
    private CanvasScaler[] _authored = Array.Empty<CanvasScaler>();
    private UiSystem? _ui;

    protected override void Created()
    {
        _authored = canvasScalers == null ? Array.Empty<CanvasScaler>() : (CanvasScaler[])canvasScalers.Clone();
        // Only scalers assigned at authoring time are set here; found ones keep their weight.
        StartScale();
        LoadComponents();
        ResetValue();
        // One left by an earlier run (another world) counts as empty.
        if (Instance == null || !Instance.IsAlive || !ReferenceEquals(Instance.World, World)) Instance = this;
        _ui = UiSystem.Of(World);
        if (_ui != null) _ui.ScreenResized += OnScreenResized;
    }

    protected override void Destroyed()
    {
        if (_ui != null) _ui.ScreenResized -= OnScreenResized;
        _ui = null;
        Instance = null;
    }

    public override void LoadComponents()
    {
        base.LoadComponents();
        if (canvasScalers == null || canvasScalers.Length == 0) GetCanvasScaler();
    }

    public virtual void GetCanvasScaler()
    {
        var found = new List<CanvasScaler>();
        SceneObject.GetComponentsInChildren(found, includeInactive: false);
        canvasScalers = found.Where(s => s.Enabled).ToArray();
        MurmurManor.Engine.Logging.Log.Info("Reset canvasScalers in " + GetType().Name);
    }

    public void StartScale() => Apply(canvasScalers);

    /// <summary>1 (match height) when the screen is at least as wide as the reference shape, else 0 (match width).</summary>
    public float WeightFor(System.Numerics.Vector2 screen)
    {
        var ratio = screen.X / screen.Y;
        return ratio * 0.5f / originalScaler >= 0.5f ? 1f : 0f;
    }

    private void Apply(CanvasScaler[]? scalers)
    {
        if (scalers == null) return;
        var weight = WeightFor(UtilityFrameWork.ScreenSize());
        foreach (var scaler in scalers)
            if (scaler != null && scaler.IsAlive) scaler.MatchWidthOrHeight = weight;
    }

    private void OnScreenResized(System.Numerics.Vector2 size)
    {
        if (!IsAlive) return;
        Apply(_authored);
    }

    /// <summary>
    /// Puts the adapter on a root canvas with that canvas's scaler assigned, as the scenes author it. The root is
    /// switched off for the moment of adding, so the scaler is assigned before the creation hook reads it.
    /// </summary>
    public static UIChangeScale AddTo(SceneObject root)
    {
        var wasActive = root.ActiveSelf;
        root.SetActive(false);
        var change = root.AddComponent<UIChangeScale>();
        var scaler = root.GetComponent<CanvasScaler>();
        change.canvasScalers = scaler == null ? Array.Empty<CanvasScaler>() : new[] { scaler };
        root.SetActive(wasActive);
        return change;
    }
}
