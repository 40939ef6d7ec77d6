namespace Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The network reachability as a setting: a desktop is on a local network unless told otherwise.</summary>
public static class Network
{
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Reset() => internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
}
