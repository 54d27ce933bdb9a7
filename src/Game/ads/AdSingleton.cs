/// <summary>The rule of the ad managers' scene singletons, written once.</summary>
internal static class AdSingleton
{
    /// <summary>
    /// Makes <paramref name="self"/> the live instance, kept across scene loads, and returns true; a later
    /// duplicate in the same run destroys its own scene object and returns false. An instance of a finished
    /// run or of a destroyed object counts as none.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        var live = instance;
        if (live != null && live != self && live.IsAlive && ReferenceEquals(live.World, self.World))
        {
            SceneObject.Destroy(self.SceneObject);
            return false;
        }
        instance = self;
        self.SceneObject.KeepAcrossLoads();
        return true;
    }
}
