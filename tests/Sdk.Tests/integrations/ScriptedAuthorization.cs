using Engine;

namespace Sdk.Tests.Integrations;

/// <summary>The device's tracking prompt, answered when a test says so; not determined until then.</summary>
public sealed class ScriptedAuthorization : ITrackingAuthorization
{
    private Action<TrackingAuthorizationStatus>? _pending;

    public TrackingAuthorizationStatus Status { get; set; }
    public int Requests { get; private set; }

    public void Request(Action<TrackingAuthorizationStatus> answer)
    {
        Requests++;
        _pending = answer;
    }

    /// <summary>The user decides; the system answers on the main thread, as it would.</summary>
    public void Answer(TrackingAuthorizationStatus status)
    {
        Status = status;
        var pending = _pending!;
        _pending = null;
        MainThread.Post(() => pending(status));
    }
}
