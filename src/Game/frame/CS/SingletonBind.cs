/*
 * Finds the singleton of type T among the scene's objects on the first read of Instance and caches
 * it in the inherited slot. When none is there it logs an error and returns null, never creating
 * one.
 */
using CS.Private;

namespace CS;

/// <summary>A framework singleton that must already be in the scene.</summary>
public abstract class SingletonBind<T> : ASingletonMono<T> where T : SingletonBind<T>
{
    public static T? Instance
    {
        get
        {
            ForgetEarlierRun();
            if (__instance != null || __destroying) return __instance;
            __instance = World.Current.Scenes.FindObjectOfType<T>();
            if (__instance == null)
                MurmurManor.Engine.Logging.Log.Error("[SingletonMono][" + typeof(T).Name + "] must be added to scene before run! Instance=null");
            return __instance;
        }
    }
}
