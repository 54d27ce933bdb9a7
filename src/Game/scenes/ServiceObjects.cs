/// <summary>The remote-configuration, analytics and social managers of the scenes.</summary>
public static class ServiceObjects
{
    /// <summary>Objects of the "Loading" scene, kept across loads where the managers need to be.</summary>
    public static void AddToLoading() { }

    /// <summary>Objects of the "Gameplay" scene, under the navigator's root where they are UI.</summary>
    public static void AddToGameplay(Transform uiRoot) { }
}
