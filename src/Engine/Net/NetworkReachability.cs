namespace MurmurManor.Engine.Net;

/// <summary>How the device can reach the network; the numbers match the values the game stores and compares.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
