namespace Velmora.Engine.Platform;

/// <summary>How the device reaches the internet, as the scripts see it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
