using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;

namespace MurmurManor.Engine.Net;

/// <summary>Registers the network and device services on a world; hosts call it once at start-up.</summary>
public static class NetServices
{
    /// <param name="machineHasNetwork">What "auto" asks (default: the machine's interfaces); a test's machine without network.</param>
    public static void Install(World world, Func<bool>? machineHasNetwork = null)
    {
        var network = new NetworkStatus(world.Settings, world.Log, machineHasNetwork ?? NetworkStatus.MachineHasNetwork);
        var devices = new DeviceServices(world.Settings, world.Log, world.Trace);
        world.Services.Set(network);
        world.Services.Set(new HttpService(world, network));
        world.Services.Set(devices);
        world.Services.Set(devices.App);
    }
}
