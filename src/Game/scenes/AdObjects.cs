/// <summary>The ad gate, app-open, consent, banner, MREC and native-ad managers of the scenes.</summary>
public static class AdObjects
{
    /// <summary>Objects of the "Loading" scene, kept across loads where the managers need to be.</summary>
    public static void AddToLoading() { }

    /// <summary>Objects of the "Gameplay" scene, under the navigator's root where they are UI.</summary>
    public static void AddToGameplay(Transform uiRoot) { }
}
