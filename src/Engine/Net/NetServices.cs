using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;

namespace MurmurManor.Engine.Net;

/// <summary>Registers the network and device services on a world; hosts call it once at start-up.</summary>
public static class NetServices
{
    public static void Install(World world)
    {
        var network = new NetworkStatus(world.Settings, world.Log);
        var devices = new DeviceServices(world.Settings, world.Log, world.Trace);
        world.Services.Set(network);
        world.Services.Set(new HttpService(world, network));
        world.Services.Set(devices);
        world.Services.Set(devices.App);
    }
}
