/*
 * Checks that the three ad managers each keep one live instance per run. The first one made holds
 * the static instance, and a later one removes its own scene object. The instance is static and
 * outlives a world, so a second AdWorld checks that a dead manager gives way.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Game.Tests.Ads;

public class AdManagerSingletonTests
{
    public static TheoryData<string> Managers => new() { "AdsManager", "AppOpenAdManager", "DisplayAdsManager" };

    private static Behaviour Make(string manager) => manager switch
    {
        "AdsManager" => new SceneObject("Second").AddComponent<AdsManager>(),
        "AppOpenAdManager" => new SceneObject("Second").AddComponent<AppOpenAdManager>(),
        "DisplayAdsManager" => new SceneObject("Second").AddComponent<DisplayAdsManager>(),
        _ => throw new ArgumentException(manager),
    };

    private static Behaviour? Instance(string manager) => manager switch
    {
        "AdsManager" => AdsManager.instance,
        "AppOpenAdManager" => AppOpenAdManager.instance,
        _ => DisplayAdsManager.instance,
    };

    // The world makes its own ad gate; the other managers are made here.
    private static Behaviour Live(AdWorld w, string manager) => manager == "AdsManager" ? w.Ads : Make(manager);

    [Theory]
    [MemberData(nameof(Managers))]
    public void A_second_manager_in_the_same_run_removes_its_own_object_and_a_new_run_takes_a_new_one(string manager)
    {
        // Declared outside the using block so it can still be compared after its world is
        // disposed.
        Behaviour first;
        using (var w = new AdWorld())
        {
            first = Live(w, manager);
            var second = Make(manager);
            // The removal is checked after one frame, so it may take until then to happen.
            w.Run(AdWorld.Frame);

            Assert.Same(first, Instance(manager));
            Assert.True(first.IsAlive);
            // The whole scene object goes, not just the component.
            Assert.False(second.SceneObject.IsAlive);
        }

        // A finished run's manager does not keep the next run's from taking over.
        using var next = new AdWorld();
        var made = Live(next, manager);
        Assert.Same(made, Instance(manager));
        Assert.NotSame(first, made);
    }
}
