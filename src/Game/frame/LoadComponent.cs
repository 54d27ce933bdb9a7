/*
 * Fills a reference or list that is still empty by searching a transform's object, its children or
 * its parents, or the current scenes by tag. Every method returns at once when a value is already
 * there, so authored references win and repeated calls skip the search. Otherwise the result is
 * assigned through the ref parameter and a line is logged through Component.
 */
using MurmurManor.Engine.Core;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>Fills a reference that was not authored, and says so in the log.</summary>
public static class LoadComponent
{
    public static void LoadInSelf<T>(ref T? param, Transform transform, Type classType) where T : class
    {
        if (param != null) return;
        param = transform.SceneObject.GetComponent<T>();
        // Logged whether or not the lookup found anything, so the line alone does not prove that
        // the reference is set.
        Component.Log(nameof(param), classType);
    }

    public static void LoadInChildren<T>(ref T? param, Transform transform, Type classType) where T : class
    {
        if (param != null) return;
        param = transform.SceneObject.GetComponentInChildren<T>(true);
        Component.Log(nameof(param), classType);
    }

    public static void LoadInParent<T>(ref T? param, Transform transform, Type classType) where T : class
    {
        if (param != null) return;
        param = transform.SceneObject.GetComponentInParent<T>(true);
        Component.Log(nameof(param), classType);
    }

    public static void LoadInSelfs<T>(ref List<T>? list, Transform transform, Type classType) where T : class
    {
        // An empty list counts as unset. It is replaced by a new list, not filled, so other
        // holders of the old one see no change.
        if (list != null && list.Count > 0) return;
        list = new List<T>();
        transform.SceneObject.GetComponents(list);
        Component.Log(nameof(list), classType);
    }

    public static void LoadInChildrens<T>(ref List<T>? list, Transform transform, Type classType) where T : class
    {
        if (list != null && list.Count > 0) return;
        list = new List<T>();
        transform.SceneObject.GetComponentsInChildren(list, true);
        Component.Log(nameof(list), classType);
    }

    public static void LoadInParents<T>(ref List<T>? list, Transform transform, Type classType) where T : class
    {
        if (list != null && list.Count > 0) return;
        list = new List<T>();
        transform.SceneObject.GetComponentsInParent(list, true);
        Component.Log(nameof(list), classType);
    }

    public static void FindObjectWithTag<T>(ref T? param, string tagName, Type classType) where T : class
    {
        if (param != null) return;
        // A tag that matches no object leaves the reference null.
        param = World.Current.Scenes.FindWithTag(tagName)?.GetComponent<T>();
        Component.Log(nameof(param), classType);
    }
}
