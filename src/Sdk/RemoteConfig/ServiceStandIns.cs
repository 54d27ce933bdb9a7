using MurmurManor.Engine.Core;
using MurmurManor.Sdk.Analytics;
using MurmurManor.Sdk.Attribution;
using MurmurManor.Sdk.Social;

namespace MurmurManor.Sdk.RemoteConfig;

/// <summary>
/// Puts the desktop stand-ins of the cloud services, remote configuration, analytics, attribution and the
/// social SDK into the game's <see cref="ServicePlatform"/>. The app calls it once at start, after the
/// engine's network services are installed; all of them read the backend's address from "liveops.url".
/// </summary>
public static class ServiceStandIns
{
    public const string PumpObjectName = "LiveOpsEvents";

    public static EventUploader Install(World world)
    {
        world.MakeCurrent();
        var uploader = new EventUploader(world);
        // Disposed with the world: whatever is still queued is on disk for the next run.
        world.Services.Set(uploader);
        var pump = new SceneObject(PumpObjectName);
        pump.KeepAcrossLoads();
        pump.AddComponent<EventPump>().Uploader = uploader;

        ServicePlatform.CloudServices = new LiveOpsCloudServices(world);
        ServicePlatform.RemoteConfig = new LiveOpsRemoteConfig(world);
        ServicePlatform.Analytics = new LiveOpsAnalytics(uploader);
        ServicePlatform.Attribution = new LiveOpsAttribution(uploader);
        ServicePlatform.Social = new DesktopSocial(world);
        return uploader;
    }
}
