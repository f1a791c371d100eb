
namespace Engine;

/// <summary>The answers of a system's advertising-tracking permission (the iOS values).</summary>
public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>The device's native tracking-permission prompt and status query.</summary>
public interface ITrackingAuthorization
{
    /// <summary>The status the system holds now.</summary>
    TrackingAuthorizationStatus Status { get; }

    /// <summary>Shows the system's prompt; the answer comes later, on the main thread.</summary>
    void Request(Action<TrackingAuthorizationStatus> answer);
}

/// <summary>Where the native permission comes from; tests install a scripted one.</summary>
public static class TrackingAuthorization
{
    private static ITrackingAuthorization _native = new DesktopTrackingAuthorization();

    public static ITrackingAuthorization Native
    {
        get => _native;
        set => _native = value ?? new DesktopTrackingAuthorization();
    }

    internal static void Reset() => _native = new DesktopTrackingAuthorization();
}

/// <summary>
/// A desktop has no tracking prompt and no user who could answer one: the status stays not
/// determined, and a request is answered so, a frame later, as a real prompt would answer.
/// </summary>
public sealed class DesktopTrackingAuthorization : ITrackingAuthorization
{
    public TrackingAuthorizationStatus Status => TrackingAuthorizationStatus.NotDetermined;

    public void Request(Action<TrackingAuthorizationStatus> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        MainThread.Post(() => answer(TrackingAuthorizationStatus.NotDetermined));
    }
}
