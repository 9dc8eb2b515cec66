using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace OrvanKite.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The device's network reachability, as the operating system reports it. A desktop has no
/// single flag for it: a network interface that is up, is not the loopback, and holds an address
/// that can leave the machine (not a link-local one, which is what an interface gets when no
/// network gave it an address) counts as the local network. No request goes out, so a check
/// costs only the listing of the interfaces. Tests set <see cref="overrideValue"/> per loop.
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
            // The interfaces are listed at most once a second of the machine's clock: a headless batch
            // asks every five seconds of its hand-moved clock, hundreds of times a real second.
            var now = Environment.TickCount64;
            if (Volatile.Read(ref s_lastAnswer) is { } last && now - last.at < AskEveryMilliseconds && now >= last.at) return last.value;
            NetworkReachability value;
            try { value = AnyRoutableInterface() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { value = NetworkReachability.NotReachable; }
            Volatile.Write(ref s_lastAnswer, new Answer(now, value));
            return value;
        }
    }

    private const long AskEveryMilliseconds = 1000;

    private sealed record Answer(long at, NetworkReachability value);

    private static Answer? s_lastAnswer;

    private static bool AnyRoutableInterface()
    {
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            // Some drivers (tunnels, VPNs) report their state as unknown while they carry traffic.
            if (ni.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
            if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var a in ni.GetIPProperties().UnicastAddresses)
                if (IsRoutable(a.Address)) return true;
        }
        return false;
    }

    /// <summary>An address other machines could answer: not the loopback, not link-local, not unspecified.</summary>
    public static bool IsRoutable(IPAddress ip)
    {
        if (IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)) return false;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == AddressFamily.InterNetworkV6) return !ip.IsIPv6LinkLocal;
        var b = ip.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254);
    }
}
