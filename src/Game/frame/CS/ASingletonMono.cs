namespace CS.Private;

/// <summary>The framework's singleton component: the first created wins, later ones destroy themselves.</summary>
public abstract class ASingletonMono<T> : Behaviour where T : ASingletonMono<T>
{
    protected static T? __instance;
    protected static bool __destroying;
    // The run whose components set the two fields above; a later run in the same process starts clean.
    private static World? __run;

    public static bool Initialized
    {
        get
        {
            ForgetEarlierRun();
            return __instance != null && __instance.IsAlive;
        }
    }

    public virtual bool KeepAlive => false;

    protected static string ShortName => typeof(T).Name;

    protected sealed override void Created()
    {
        ForgetEarlierRun();
        if (__instance != null && !__instance.IsAlive) __instance = null;
        if (__instance == null) __instance = (T)this;
        else if (!ReferenceEquals(__instance, this))
        {
            Logs.Log("[SingletonMono][" + ShortName + "] Initialized multiple times", Logs.Settings.CoreLogEnable, Logs.Color.Red);
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        if (KeepAlive) SceneObject.KeepAcrossLoads();
        Logs.Log(string.Format("[SingletonMono][{0}] Initialized. KeepAlive={1}", ShortName, KeepAlive ? "True" : "False"),
            Logs.Settings.CoreLogEnable, Logs.Color.Green);
        OnCreated();
    }

    public virtual void OnCreated() { }

    protected override void Destroyed()
    {
        // Only the registered one lets go of the slot; a duplicate destroyed at creation leaves it alone.
        if (ReferenceEquals(__instance, this)) __instance = null;
        __destroying = true;
        __run = World;
        Logs.Log("[SingletonMono][" + ShortName + "] Destroyed.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
    }

    protected override void Quitting()
    {
        __destroying = true;
        __run = World;
    }

    public virtual void Preload() { }

    public void Dispose() => SceneObject.Destroy(SceneObject);

    /// <summary>Forgets what an earlier run (another world) left in the class-wide fields; the getters call it first.</summary>
    protected static void ForgetEarlierRun()
    {
        var now = World.CurrentOrNull;
        if (__run != null && !ReferenceEquals(__run, now)) ResetStatics();
        __run = now;
    }

    /// <summary>Forgets the registered instance and the destroying flag (a new run in the same process).</summary>
    internal static void ResetStatics()
    {
        __instance = null;
        __destroying = false;
        __run = null;
    }
}
