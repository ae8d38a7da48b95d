using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>Whether the machine has a network to reach the internet through.</summary>
public static class Network
{
    static readonly object gate = new();
    static NetworkReachability cached;
    static long cachedAt = long.MinValue;

    /// <summary>Answers <see cref="Reachability"/> instead of the machine when set (tests, offline runs).</summary>
    public static NetworkReachability? OverrideReachability { get; set; }

    /// <summary>
    /// Local area when any interface other than loopback is up with an address; carrier data when
    /// only mobile-broadband interfaces are; otherwise not reachable. This says a network exists,
    /// not that a given server answers. Read from the machine at most once a second.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (OverrideReachability is { } forced) return forced;
            lock (gate)
            {
                long now = Environment.TickCount64;
                if (now - cachedAt < 1000) return cached;
                cached = ReadMachine();
                cachedAt = now;
                return cached;
            }
        }
    }

    static NetworkReachability ReadMachine()
    {
        try
        {
            bool carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                // Some virtual interfaces report Unknown while they carry traffic.
                if (nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
                if (!nic.GetIPProperties().UnicastAddresses.Any(a => !IPAddress.IsLoopback(a.Address))) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) carrier = true;
                else return NetworkReachability.ViaLocalAreaNetwork;
            }
            return carrier ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read the network interfaces: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }
}
