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
/// than loopback is up, otherwise not reachable. Desktops have no carrier network. Reading the
/// interfaces takes file reads and allocations, too much for a frame: the answer is read once and
/// read again, off the main thread, when the system reports an address or availability change.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    private const int Unknown = -1;
    private static volatile int _answer = Unknown;
    private static int _watching;

    public NetworkReachability Current
    {
        get
        {
            var answer = _answer;
            if (answer != Unknown) return (NetworkReachability)answer;
            Watch();
            answer = (int)Read();
            _answer = answer;
            return (NetworkReachability)answer;
        }
    }

    private static void Watch()
    {
        if (Interlocked.Exchange(ref _watching, 1) == 1) return;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => _answer = (int)Read();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => _answer = (int)Read();
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException)
        {
            // Without change reports the first answer stays; the SDK retries its posts anyway.
            PlatformLog.Warning($"Network changes cannot be watched ({ex.Message}); reachability is read once.");
        }
    }

    private static NetworkReachability Read()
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
