/// <summary>
/// The one way every screen passes the ad gate. With no ad manager in the scene (a bare test scene, say) there
/// is no ad to wait for, so an interstitial's done action runs at once and a reward is never earned.
/// </summary>
public static class AdGate
{
    /// <summary>The interstitial gate: <paramref name="done"/> always runs, at once or when the ad closes.</summary>
    public static void Pass(Action done, string placement)
    {
        var ads = AdsManager.instance;
        if (ads != null && ads.IsAlive) ads.ShowAdUnit(done, placement);
        else done();
    }

    /// <summary>A rewarded request: <paramref name="rewarded"/> runs only after a reward.</summary>
    public static void Reward(Action rewarded)
    {
        var ads = AdsManager.instance;
        if (ads != null && ads.IsAlive) ads.ShowRewardVideo(rewarded);
        else Log.Warning("Rewarded ad requested with no ad manager in the scene");
    }
}
