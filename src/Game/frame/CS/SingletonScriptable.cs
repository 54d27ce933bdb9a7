namespace CS;

/// <summary>A framework singleton data asset, created on first use.</summary>
public abstract class SingletonScriptable<T> : DataAsset, IDisposable where T : SingletonScriptable<T>, new()
{
    protected static T? __instance;
    protected static bool __destroying;

    public static bool Initialized => __instance != null;

    public static T? Instance
    {
        get
        {
            if (__instance != null || __destroying) return __instance;
            __instance = new T();
            __instance.Initialize();
            Logs.Log("[SingletonScriptable][" + typeof(T).Name + "] Initialized.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
            return __instance;
        }
    }

    public virtual void Initialize() { }

    // Only the registered object lets go of the slot: another object of the type (the stored asset, or a
    // stray one reaching its finaliser on the collector's thread) must not drop the live instance.
    public void Dispose()
    {
        if (__instance == null || !ReferenceEquals(__instance, this)) return;
        __instance = null;
        GC.SuppressFinalize(this);
        Logs.Log("[SingletonScriptable][" + typeof(T).Name + "] Destroyed.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
    }

    ~SingletonScriptable() => Dispose();

    /// <summary>The application's quit hook.</summary>
    public void OnQuit() => __destroying = true;
}
