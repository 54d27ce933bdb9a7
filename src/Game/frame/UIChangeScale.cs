/// <summary>
/// Picks, for the UI roots' scalers, whether the layout follows the screen's width or its height: screens at
/// least as wide as 9:16 match height, narrower ones match width so nothing is cut at the sides.
/// </summary>
public class UIChangeScale : SetupBehaviour
{
    public CanvasScaler[] canvasScalers = Array.Empty<CanvasScaler>();
    public float originalScaler = 0.5625f;

    public static UIChangeScale? Instance;

    protected override void Created()
    {
        // Only scalers assigned at authoring time are set here; found ones keep their weight.
        StartScale();
        LoadComponents();
        ResetValue();
        // One left by an earlier run (another world) counts as empty.
        if (Instance == null || !Instance.IsAlive || !ReferenceEquals(Instance.World, World)) Instance = this;
    }

    protected override void Destroyed() => Instance = null;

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

    public void StartScale()
    {
        var screen = UtilityFrameWork.ScreenSize();
        var ratio = screen.X / screen.Y;
        var weight = ratio * 0.5f / originalScaler >= 0.5f ? 1f : 0f;
        if (canvasScalers == null) return;
        foreach (var scaler in canvasScalers)
            if (scaler != null) scaler.MatchWidthOrHeight = weight;
    }
}
