using Engine;
using VesperGM.Models;
using VesperGM.RemoteSettings;
using VesperLog;

namespace VesperGM;

/// <summary>
/// The single point for the system's permission to track the user for advertising. Only iOS asks
/// for it: everywhere else the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>
/// and an attempt just runs the caller's action. On iOS the prompt comes from the device's native
/// side (<see cref="TrackingAuthorization.Native"/>).
/// </summary>
public static class VesGmIDFAController
{
    private static readonly string _idfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private static readonly string _idfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private static readonly string _idfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly VesLog _log = new(nameof(VesGmIDFAController), DebugLevels.Debug);

    private static IDFAAuthorizationStatus _status = IDFAAuthorizationStatus.NotNecessary;
    private static bool _initialized;
    private static bool _statusRead;
    private static Action? _callback;
    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;

    /// <summary>Raised with the new status when it changes (on iOS, when the user decides).</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>Asks the game to show its own explanation before the system prompt: (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>The system prompt is shown: (atStart, isInitial, attempt count).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get
        {
            EnsureStatus();
            return _status;
        }
    }

    /// <summary>Whether an authorization request was made on this installation.</summary>
    public static bool IDFAAuthorizationRequested => Prefs.GetInt(_idfaAuthorizationRequestedKey, 0) == 1;

    /// <summary>Whether the game's own explanation was shown once.</summary>
    public static bool IDFAAuthorizationInGameInitialShown => Prefs.GetInt(_idfaAuthorizationInGameInitialShownKey, 0) == 1;

    private static int IDFAAuthorizationTotalTryCount
    {
        get => Prefs.GetInt(_idfaAuthorizationTotalTryCountKey, 0);
        set => Prefs.SetInt(_idfaAuthorizationTotalTryCountKey, value);
    }

    private static bool IsIos => Application.Platform == RuntimePlatform.IPhonePlayer;

    // The remote variables exist once EnsureInitialized has run, which every reader calls first.
    private static bool Enabled => _idfaAuthorizationEnabled!;
    private static bool WithCustomUi => _idfaAuthorizationWithCustomUi!;
    private static int InitialThreshold => _idfaAuthorizationInitialThreshold!;
    private static int Interval => _idfaAuthorizationInterval!;

    /// <summary>True only on iOS while the user has not decided.</summary>
    public static bool IsAuthorizationNeeded()
    {
        EnsureInitialized();
        if (!IsIos)
        {
            _log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }
        // The user may have changed the permission in the system settings since we last looked.
        SetStatus((IDFAAuthorizationStatus)TrackingAuthorization.Native.Status);
        _log.Debug("Authorization status: " + _status);
        return _status == IDFAAuthorizationStatus.NotDetermined;
    }

    /// <summary>
    /// Runs <paramref name="callback"/> once the attempt is over: at once where no authorization is
    /// needed, when it is not due yet or disabled; otherwise after the user has answered the prompt.
    /// With the custom screen on, the game shows it and then calls <see cref="RequestAuthorization"/>
    /// (or <see cref="ExecuteCallback"/> when the user declines there).
    /// </summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
            return;
        }
        if (!Enabled)
        {
            _log.Debug("Authorization is disabled remotely.");
            ExecuteCallback();
            return;
        }
        var tries = IDFAAuthorizationTotalTryCount + 1;
        IDFAAuthorizationTotalTryCount = tries;
        if (!overrideInterval && !IsDue(tries))
        {
            _log.Debug("Authorization is not due at try " + tries + ".");
            ExecuteCallback();
            return;
        }
        TriggerRequestAuthorization(atStart, !IDFAAuthorizationInGameInitialShown);
    }

    /// <summary>Runs the action of the last attempt, once.</summary>
    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>Shows the system prompt once per installation, when enabled remotely and still needed.</summary>
    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        EnsureInitialized();
        if (Enabled && !IDFAAuthorizationRequested)
        {
            Prefs.SetInt(_idfaAuthorizationRequestedKey, 1);
            if (IsAuthorizationNeeded())
            {
                SdkEvent.Raise(IDFANativeUiAuthorizationInitiated, atStart, isInitial, IDFAAuthorizationTotalTryCount, nameof(IDFANativeUiAuthorizationInitiated));
                TrackingAuthorization.Native.Request(OnAuthorizationAnswered);
                return;
            }
        }
        // No prompt follows: whoever waits on the attempt goes on now.
        ExecuteCallback();
    }

    internal static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        EnsureInitialized();
        if (!WithCustomUi)
        {
            RequestAuthorization(atStart, isInitial);
            return;
        }
        if (IDFACustomUiAuthorizationInitiated is not null)
        {
            if (isInitial) Prefs.SetInt(_idfaAuthorizationInGameInitialShownKey, 1);
            SdkEvent.Raise(IDFACustomUiAuthorizationInitiated, atStart, isInitial, nameof(IDFACustomUiAuthorizationInitiated));
        }
        else if (IsIos)
        {
            // No screen of the game's own to show: the system prompt alone, so the caller is not left waiting.
            RequestAuthorization(atStart, isInitial);
        }
    }

    /// <summary>The first prompt at the threshold's try, then every interval's try.</summary>
    private static bool IsDue(int tries)
    {
        var threshold = Math.Max(1, InitialThreshold);
        var interval = Math.Max(1, Interval);
        return tries >= threshold && (tries - threshold) % interval == 0;
    }

    private static void OnAuthorizationAnswered(TrackingAuthorizationStatus answer)
    {
        SetStatus((IDFAAuthorizationStatus)answer);
        ExecuteCallback();
    }

    private static void SetStatus(IDFAAuthorizationStatus status)
    {
        if (status == _status) return;
        _status = status;
        _log.Debug("Authorization status changed: " + status);
        SdkEvent.Raise(AuthorizationStatusChanged, status, nameof(AuthorizationStatusChanged));
    }

    private static void EnsureInitialized()
    {
        EnsureStatus();
        if (_initialized) return;
        _initialized = true;
        Initialize();
    }

    // Reading the status needs no remote variables: services that only look at it (event reporting
    // at construction) must not create them before the settings they follow exist.
    private static void EnsureStatus()
    {
        if (_statusRead) return;
        _statusRead = true;
        if (IsIos) _status = (IDFAAuthorizationStatus)TrackingAuthorization.Native.Status;
    }

    private static void Initialize()
    {
        _idfaAuthorizationInterval = new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    internal static void Reset()
    {
        _idfaAuthorizationInterval?.Dispose();
        _idfaAuthorizationInitialThreshold?.Dispose();
        _idfaAuthorizationEnabled?.Dispose();
        _idfaAuthorizationWithCustomUi?.Dispose();
        _idfaAuthorizationInterval = _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = _idfaAuthorizationWithCustomUi = null;
        _status = IDFAAuthorizationStatus.NotNecessary;
        _initialized = false;
        _statusRead = false;
        _callback = null;
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
    }
}
