using System.Collections;
using Engine;
using VesperCoroutine;

namespace VesperUtils;

/// <summary>
/// One process-wide answer to "can the device reach the internet", polled from the device's
/// reachability once a second of real time after <see cref="Initialize"/>.
/// </summary>
public static class InternetConnectionController
{
    // One wait object serves every poll: nothing is allocated per second.
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    /// <summary>Raised with the new answer whenever <see cref="HasConnection"/> changes.</summary>
    public static event Action<bool>? StatusChanged;

    public static void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        InternetReachability = DeviceInfo.InternetReachability;
        CoroutineController.StartCoroutine(CheckInternetConnectionRoutine());
    }

    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (_hasConnection == value) return;
            _hasConnection = value;
            StatusChanged?.Invoke(value);
        }
    }

    /// <summary>Feeds a reachability value; only reachable versus not reachable changes the answer.</summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            if (_internetReachability == value) return;
            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    /// <summary>Runs the action now when connected, otherwise once, as soon as a connection is there.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        if (HasConnection)
        {
            action();
            return;
        }
        void OnStatusChanged(bool hasConnection)
        {
            if (!hasConnection) return;
            // Off the list before the action runs, so that even an action that throws runs only once.
            StatusChanged -= OnStatusChanged;
            action();
        }
        StatusChanged += OnStatusChanged;
    }

    private static IEnumerator CheckInternetConnectionRoutine()
    {
        while (true)
        {
            InternetReachability = DeviceInfo.InternetReachability;
            yield return PollInterval;
        }
    }

    internal static void Reset()
    {
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        StatusChanged = null;
    }
}
