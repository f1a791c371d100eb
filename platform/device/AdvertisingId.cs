namespace Engine;

/// <summary>The device's answer to an advertising-identifier request.</summary>
public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string error);

/// <summary>Where advertising-identifier requests go; the answer always arrives later, on the main thread.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>Starts a request; false when the platform cannot answer at all (the callback never comes).</summary>
    bool Request(AdvertisingIdCallback callback);
}

/// <summary>
/// Desktops have no advertising identifier: the answer is the all-zero identifier with tracking
/// off and no error, delivered at the start of the next frame like any device answer.
/// </summary>
public sealed class DesktopAdvertisingId : IAdvertisingIdSource
{
    public const string AllZero = "00000000-0000-0000-0000-000000000000";

    public bool Request(AdvertisingIdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        MainThread.Post(() => callback(AllZero, false, ""));
        return true;
    }
}

/// <summary>
/// Holds requests until a test answers them, so that "the identifier arrives later" can be
/// placed at any frame. Answers reach the callbacks on the main thread, at the next frame.
/// </summary>
public sealed class ManualAdvertisingId : IAdvertisingIdSource
{
    private readonly List<AdvertisingIdCallback> _pending = new();

    public int PendingRequests => _pending.Count;

    public bool Request(AdvertisingIdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _pending.Add(callback);
        return true;
    }

    /// <summary>Answers every pending request with these values.</summary>
    public void Answer(string advertisingId, bool trackingEnabled, string error = "")
    {
        var callbacks = _pending.ToArray();
        _pending.Clear();
        foreach (var callback in callbacks)
            MainThread.Post(() => callback(advertisingId, trackingEnabled, error));
    }
}
