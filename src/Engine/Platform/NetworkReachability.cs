using System.Net.NetworkInformation;

namespace OrvanKite.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The device's network reachability, as the operating system reports it (any interface up
/// besides loopback counts as the local network). Tests set <see cref="overrideValue"/> per loop.
/// </summary>
public static class Reachability
{
    private sealed class Slot
    {
        public NetworkReachability? value;
    }

    private static Slot? Current => EngineLoop.Current is { } loop ? loop.GetService(static _ => new Slot()) : null;

    /// <summary>A fixed answer for this loop (none = ask the operating system).</summary>
    public static NetworkReachability? overrideValue
    {
        get => Current?.value;
        set { if (Current is { } s) s.value = value; }
    }

    public static NetworkReachability internetReachability
    {
        get
        {
            if (Current?.value is { } fixedValue) return fixedValue;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }
}
