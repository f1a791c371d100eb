using Engine;
using VesperGM.Models;
using VesperLog;

namespace VesperGM;

/// <summary>
/// Sends custom events to the engine's analytics service: "FirstOpen" on the first run once the
/// SDK has initialized, "FirstLevelCompleted" once per installation.
/// </summary>
public static class VesEngineAnalyticsController
{
    private const string _firstLevelCompletedKey = "gmFirstLevelCompleted";
    private const string _facebookFirstLevelCompletedKey = "facebookFirstLevelCompleted";
    private const string _firstOpenSentKey = "gmFirstOpenSent";
    private const string FirstOpenEvent = "FirstOpen";
    private const string FirstLevelCompletedEvent = "FirstLevelCompleted";

    private static readonly VesLog _log = new(nameof(VesEngineAnalyticsController), DebugLevels.Debug);

    private static bool _firstLevelCompleted
    {
        get => Prefs.GetInt(_firstLevelCompletedKey, 0) == 1;
        set => Prefs.SetInt(_firstLevelCompletedKey, value ? 1 : 0);
    }

    public static void Initialize() => VesGm.DoAfterInitialized(OnVesGmInitialized);

    public static void OnVesGmInitialized()
    {
        TransferFacebookPref();
        if (VesGm.Config?.IsFirstSession != true || Prefs.GetInt(_firstOpenSentKey, 0) == 1) return;
        // A second Initialize in the first run must not count a second first open.
        if (Report(FirstOpenEvent)) Prefs.SetInt(_firstOpenSentKey, 1);
    }

    /// <summary>Carries the flag of the older social integration over, so a player who completed a level then is not counted again.</summary>
    public static void TransferFacebookPref()
    {
        if (!Prefs.HasKey(_facebookFirstLevelCompletedKey) || _firstLevelCompleted) return;
        _log.Debug("Replacing facebook level completed key.");
        _firstLevelCompleted = Prefs.GetInt(_facebookFirstLevelCompletedKey, 0) == 1;
    }

    /// <summary>Sends a custom event; <paramref name="valueToSum"/> is not used.</summary>
    public static bool Report(string eventName, float? valueToSum = null, Dictionary<string, object?>? parameters = null) =>
        EngineAnalytics.CustomEvent(eventName, parameters);

    public static void ReportFirstLevelCompleted()
    {
        if (_firstLevelCompleted) return;
        // The flag follows the event: a failed write leaves it to the next completed level.
        if (Report(FirstLevelCompletedEvent)) _firstLevelCompleted = true;
    }

    public static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        VesGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (status == IDFAAuthorizationStatus.Authorized ? "True" : "False"));
    }
}
