using MurmurManor.Engine.Core;
using MurmurManor.Sdk.Ads;
using MurmurManor.Sdk.Analytics;
using MurmurManor.Sdk.Attribution;
using MurmurManor.Sdk.Consent;
using MurmurManor.Sdk.Notifications;
using MurmurManor.Sdk.RemoteConfig;
using MurmurManor.Sdk.Review;
using MurmurManor.Sdk.Social;

namespace MurmurManor.Sdk;

/// <summary>
/// Puts the desktop stand-ins of every platform SDK into a world's services: ad mediation, display ads, consent,
/// cloud services, remote configuration, analytics, attribution, social, review and local notifications. The app calls it once at start, after
/// the engine's network services are installed; all of them read the backend's address from "liveops.url".
/// </summary>
public static class StandIns
{
    public const string PumpObjectName = "LiveOpsEvents";
    public const string ReminderObjectName = "Reminders";

    public static void Install(World world)
    {
        InstallServices(world);
        InstallAds(world);
        InstallNotifications(world);
    }

    /// <summary>Local notifications: the schedule in the data folder, user timers where the session has them.</summary>
    public static DesktopNotifications InstallNotifications(World world)
    {
        world.MakeCurrent();
        var notifications = new DesktopNotifications(world);
        world.Services.Set<ILocalNotificationService>(notifications);
        var pump = new SceneObject(ReminderObjectName);
        pump.KeepAcrossLoads();
        pump.AddComponent<ReminderPump>().Service = notifications;
        return notifications;
    }

    /// <summary>Cloud services, remote configuration, analytics, attribution, social and review; the analytics uploader they share.</summary>
    public static EventUploader InstallServices(World world)
    {
        world.MakeCurrent();
        var uploader = new EventUploader(world);
        // Disposed with the world: whatever is still queued is on disk for the next run.
        world.Services.Set(uploader);
        var pump = new SceneObject(PumpObjectName);
        pump.KeepAcrossLoads();
        pump.AddComponent<EventPump>().Uploader = uploader;

        world.Services.Set<ICloudServices>(new LiveOpsCloudServices(world));
        world.Services.Set<IRemoteConfigService>(new LiveOpsRemoteConfig(world));
        world.Services.Set<IAnalyticsService>(new LiveOpsAnalytics(uploader));
        world.Services.Set<IAttributionService>(new LiveOpsAttribution(uploader));
        world.Services.Set<ISocialSdk>(new DesktopSocial(world));
        world.Services.Set<IReviewService>(new DesktopReview(world));
        return uploader;
    }

    /// <summary>
    /// The house-ad mediation and display ads and the consent stand-in; the house ad screen presents full-screen
    /// ads unless a screen registered its own <see cref="IAdPresenter"/>.
    /// </summary>
    public static void InstallAds(World world)
    {
        var client = new HouseAdClient(world);
        if (world.Services.Get<IAdPresenter>() == null) world.Services.Set<IAdPresenter>(new HouseAdScreen(world));
        world.Services.Set<IAdMediationSdk>(new HouseAdMediation(client));
        world.Services.Set<IDisplayAdSdk>(new HouseDisplayAds(client));
        world.Services.Set<IConsentSdk>(new HouseConsent(world));
    }
}
