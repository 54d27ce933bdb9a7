/// <summary>The remote-configuration, analytics and social managers of the scenes.</summary>
public static class ServiceObjects
{
    /// <summary>
    /// Objects of the "Loading" scene. Every manager here keeps itself across loads, so the values and the
    /// reporting stay for the whole run; the dependency check starts before the loading screen's first frame.
    /// </summary>
    public static void AddToLoading()
    {
        new SceneObject("CloudServicesManager").AddComponent<CloudServicesManager>();
        new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        new SceneObject("SocialMgr").AddComponent<SocialMgr>();
    }

    /// <summary>Objects of the "Gameplay" scene: none, the service managers came with "Loading" and stayed.</summary>
    public static void AddToGameplay(Transform uiRoot) { }
}
