using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;

namespace MurmurManor.Sdk.Ads;

/// <summary>A tap on a house creative opens its click URL in the desktop's browser, as an ad service would.</summary>
internal static class HouseAdClick
{
    public static void Open(World world, string url)
    {
        var devices = world.Services.Get<DeviceServices>();
        if (devices == null)
        {
            world.Log.Warning("House ads: no device services to open the ad's link");
            world.Trace.Emit("url.open", "url", url, "ok", false);
            return;
        }
        devices.OpenUrl(url);
    }
}
