using System.Globalization;
using Engine;
using VesperLog;

namespace VesperGM;

/// <summary>
/// Tells why a tracker request failed: every time in the SDK's log, and once a minute per cause on
/// the console even while the SDK's log is off, so that a player or a tester sees that reports are
/// held back and why, unless the device is offline: that is the reason, and it has been said.
/// </summary>
internal static class TrackerFailures
{
    public const double QuietSeconds = 60;

    private static readonly Dictionary<string, double> _lastShown = new();

    /// <param name="log">the reporting component's channel</param>
    /// <param name="endpoint">the endpoint's name, such as "updatePlayerProgress"</param>
    /// <param name="answer">the judged answer that was not taken</param>
    /// <param name="outcome">what became of the request's data, such as "3 steps kept"</param>
    public static void Report(VesLog log, string endpoint, CheckedAnswer answer, string outcome)
    {
        log.Warning("/" + endpoint + " failed: " + answer.Cause + "; " + outcome);
        if (VesLog.IsDebugModeOn) return;
        // An offline device has said so (a tracker in the game's process that could not start
        // takes it offline with its reason); a request that was on its way meets no tracker.
        if (answer.Unreachable && DeviceInfo.InternetReachability == NetworkReachability.NotReachable) return;
        var now = Time.RealtimeSinceStartup;
        if (_lastShown.TryGetValue(answer.Cause, out var shownAt) && now - shownAt < QuietSeconds) return;
        _lastShown[answer.Cause] = now;
        var what = answer.Unreachable ? "tracker unreachable" : "tracker did not take /" + endpoint;
        PlatformLog.Warning("[VesGm] " + what + " (" + answer.Cause + "); " + outcome);
    }

    /// <summary>"1 step", "3 steps".</summary>
    public static string Count(int count, string one, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? one : many);

    internal static void Reset() => _lastShown.Clear();
}
