using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Whether and how the device can reach the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Asks the device how it is connected; read on the main thread whenever the answer is needed.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}

/// <summary>
/// The desktop's answer: reachable through the local network when any network interface other
/// than loopback is up, otherwise not reachable. Desktops have no carrier network.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    public NetworkReachability Current
    {
        get
        {
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException ex)
            {
                PlatformLog.Warning($"Network interfaces could not be read ({ex.Message}); reporting not reachable.");
                return NetworkReachability.NotReachable;
            }
            foreach (var nic in interfaces)
                if (IsUsable(nic)) return NetworkReachability.ReachableViaLocalAreaNetwork;
            return NetworkReachability.NotReachable;
        }
    }

    private static bool IsUsable(NetworkInterface nic) =>
        nic.OperationalStatus == OperationalStatus.Up
        && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback;
}

/// <summary>A reachability that says what it is told; for tests and tools.</summary>
public sealed class SettableReachability : IReachability
{
    public SettableReachability(NetworkReachability initial = NetworkReachability.ReachableViaLocalAreaNetwork) => Current = initial;

    public NetworkReachability Current { get; set; }
}
