/*
 * Checks that AdPlatform and ServicePlatform keep their services per world: an assignment belongs
 * to the world that is current at that moment, and a new world starts with the do-nothing
 * services. NewWorld creates a world on its own folder, makes it current and lists it; End
 * disposes it and takes it off the list. xUnit calls Dispose after each test, which ends the
 * worlds still listed, newest first.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Game.Tests.Ads;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly List<(World World, string Dir)> _worlds = new();

    private World NewWorld()
    {
        // A fresh folder for each world, so nothing stored by one can be read by another.
        var dir = Path.Combine(Path.GetTempPath(), "mm-platform-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataDir = dir, ManualClock = true, EchoLogToStderr = false });
        world.MakeCurrent();
        _worlds.Add((world, dir));
        return world;
    }

    private void End(World world)
    {
        // The world must come from NewWorld and not have been ended yet; otherwise the index is -1
        // and the lookup below throws.
        var i = _worlds.FindIndex(w => w.World == world);
        // Disposed before its folder is deleted, so that files it may hold open do not block the
        // deletion.
        world.Dispose();
        // A missing folder also raises an IOException, so neither that nor a file in use makes the
        // test fail.
        try { Directory.Delete(_worlds[i].Dir, true); }
        catch (IOException) { }
        _worlds.RemoveAt(i);
    }

    public void Dispose()
    {
        while (_worlds.Count > 0) End(_worlds[^1].World);
    }

    /// <summary>
    /// Reads the services of the current world anew on each call. The order has to match DoNothing,
    /// because the two are compared entry by entry.
    /// </summary>
    private static object[] Current() =>
    [
        AdPlatform.Mediation, AdPlatform.Display, AdPlatform.Consent, ServicePlatform.CloudServices,
        ServicePlatform.RemoteConfig, ServicePlatform.Analytics, ServicePlatform.Attribution, ServicePlatform.Social,
    ];

    private static readonly Type[] DoNothing =
    [
        typeof(NoAdMediationSdk), typeof(NoDisplayAdSdk), typeof(NoConsentSdk), typeof(NullCloudServices),
        typeof(NullRemoteConfig), typeof(NullAnalytics), typeof(NullAttribution), typeof(NullSocial),
    ];

    [Fact]
    public void A_new_world_starts_with_none_of_the_services_an_earlier_world_was_given()
    {
        var first = NewWorld();
        AdPlatform.Mediation = new FakeMediation();
        AdPlatform.Display = new FakeDisplayAds();
        AdPlatform.Consent = new FakeConsent();
        ServicePlatform.Analytics = new NullAnalytics();
        End(first);

        NewWorld();

        Assert.Equal(DoNothing, Current().Select(s => s.GetType()));
    }

    [Fact]
    public void Each_world_answers_with_its_own_services_while_it_is_current()
    {
        var a = NewWorld();
        var network = new FakeMediation();
        AdPlatform.Mediation = network;
        var b = NewWorld();
        // Kept before switching away, so that the last check can tell whether b answers with the
        // same services after a was current.
        var bServices = Current();

        a.MakeCurrent();
        Assert.Same(network, AdPlatform.Mediation);
        b.MakeCurrent();
        Assert.IsType<NoAdMediationSdk>(AdPlatform.Mediation);
        Assert.Equal(bServices, Current());
    }

    [Fact]
    public void A_do_nothing_service_keeps_what_the_game_told_it_for_the_life_of_its_world()
    {
        NewWorld();
        ServicePlatform.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object> { ["inter_ad_capping_time"] = 25 });
        AdPlatform.Display.RaiseAdEventsOnMainThread = true;

        // The default was given as the int 25 and is read back as a double; the source shows that
        // it is a default.
        Assert.Equal(25, ServicePlatform.RemoteConfig.GetValue("inter_ad_capping_time").DoubleValue);
        Assert.Equal(RemoteConfigValueSource.DefaultValue, ServicePlatform.RemoteConfig.GetValue("inter_ad_capping_time").Source);
        Assert.True(AdPlatform.Display.RaiseAdEventsOnMainThread);
    }
}
