using CS.Private;

namespace CS;

/// <summary>A framework singleton created on first use when the scene has none.</summary>
public abstract class SingletonFree<T> : ASingletonMono<T> where T : SingletonFree<T>, new()
{
    public static T? Instance
    {
        get
        {
            ForgetEarlierRun();
            if (__instance != null || __destroying) return __instance;
            __instance = World.Current.Scenes.FindObjectOfType<T>();
            if (__instance == null) new SceneObject(typeof(T).Name).AddComponent<T>();
            return __instance;
        }
    }
}
