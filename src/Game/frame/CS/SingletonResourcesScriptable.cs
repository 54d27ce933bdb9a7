namespace CS;

/// <summary>A framework singleton data asset loaded from the resource folder on first use.</summary>
public abstract class SingletonResourcesScriptable<T> : DataAsset, IDisposable where T : SingletonResourcesScriptable<T>
{
    protected static T? __instance;
    protected static bool __destroying;

    public static string ResourcePath => string.Format("Scriptable/{0}/{1}", typeof(T).Name, typeof(T).Name);

    public static bool Initialized => __instance != null;

    public static T? Instance
    {
        get
        {
            if (__instance != null || __destroying) return __instance;
            var path = ResourcePath;
            var asset = World.Current.Resources.Load<T>(path);
            if (asset == null)
            {
                Logs.LogError("[SingletonResourcesScriptable][" + typeof(T).Name + "] Wrong resources path: " + path + "!");
                return null;
            }
            __instance = (T)asset.MemberwiseClone();
            __instance.Initialize();
            Logs.Log("[SingletonResourcesScriptable][" + typeof(T).Name + "] Initialized.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
            return __instance;
        }
    }

    public virtual void Initialize() { }

    public virtual void Preload() { }

    // Only the registered object lets go of the slot: another object of the type (the stored asset, or a
    // stray one reaching its finaliser on the collector's thread) must not drop the live instance.
    public void Dispose()
    {
        if (__instance == null || !ReferenceEquals(__instance, this)) return;
        __instance = null;
        GC.SuppressFinalize(this);
        Logs.Log("[SingletonResourcesScriptable][" + typeof(T).Name + "] Destroyed.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
    }

    ~SingletonResourcesScriptable() => Dispose();

    public void OnQuit() => __destroying = true;
}
