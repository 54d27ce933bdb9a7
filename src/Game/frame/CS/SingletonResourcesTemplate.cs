/*
 * Builds the singleton by loading a template object, instantiating it and taking the T component
 * from the copy. Later reads return the registered instance without loading again.
 */
using CS.Private;

namespace CS;

/// <summary>A framework singleton copied from a template in the resource folder on first use.</summary>
public abstract class SingletonResourcesTemplate<T> : ASingletonMono<T> where T : SingletonResourcesTemplate<T>
{
    /// <summary>
    /// The type's name serves as both folder and file: a type called Shop gives
    /// "Templates/Shop/Shop".
    /// </summary>
    public static string ResourcePath => string.Format("Templates/{0}/{1}", typeof(T).Name, typeof(T).Name);

    public static T? Instance
    {
        get
        {
            ForgetEarlierRun();
            if (__instance != null || __destroying) return __instance;
            var path = ResourcePath;
            var template = World.Current.Resources.Load<SceneObject>(path);
            if (template == null)
            {
                MurmurManor.Engine.Logging.Log.Error("[SingletonMono][" + typeof(T).Name + "] Wrong resources path: " + path + "!");
                return null;
            }
            var copy = SceneObject.Instantiate(template);
            var component = copy.GetComponent<T>();
            if (component == null)
                MurmurManor.Engine.Logging.Log.Error("[SingletonMono][" + typeof(T).Name + "] Component not found in object: " + path + "!");
            // This getter never assigns the slot itself: an instance registered while the copy was
            // being made wins, and the component found on the copy is the fallback.
            return __instance ?? component;
        }
    }
}
