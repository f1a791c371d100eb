using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine;
using VesperCoroutine;
using VesperGM.RemoteSettings;
using VesperLog;
using VesperUtils;

namespace VesperGM;

/// <summary>
/// The component through which a game embeds the SDK. It builds the SDK's services, starts the
/// initialization, forwards the application's pause, focus and quit as its static events, turns
/// quality levels into render resolutions and, once the SDK is ready, checks the minimum client
/// version. A game sets its three values (<see cref="GameId"/>, <see cref="SecretKey"/>,
/// <see cref="Settings"/>) before the component's object becomes active.
/// </summary>
public abstract class VesGmControllerBase : SingletonBehaviour<VesGmControllerBase>
{
    private static bool _isInitialized;

    public static event Action? Initialized;
    public static event Action<bool>? PauseStateChanged;
    public static event Action<bool>? FocusStateChanged;
    public static event Action? ApplicationQuit;
    public static event Action? UpdateRequired;
    public static event Action<int, int>? ResolutionChanged;

    private int _gameId;
    private string _secretKey = "";
    private GameSettings _gameSettings = new();
    private bool _firstFrame;

    // Set on the registered instance only: a second copy's callbacks before its removal do nothing.
    private bool _isRegistered;

    public readonly RemoteBool IdfaAuthenticationOnInitialize;

    protected VesLog Log;

    protected VesGmControllerBase()
    {
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
        Log = new VesLog(nameof(VesGmControllerBase), DebugLevels.Debug);
    }

    /// <summary>The game's id at the backend; set with the scene.</summary>
    public int GameId
    {
        get => _gameId;
        set => _gameId = value;
    }

    /// <summary>The game's secret key at the backend; set with the scene, never logged.</summary>
    public string SecretKey
    {
        get => _secretKey;
        set => _secretKey = value ?? "";
    }

    /// <summary>The game's own switches; read when the component is created.</summary>
    public GameSettings Settings
    {
        get => _gameSettings;
        set => _gameSettings = value ?? new GameSettings();
    }

    /// <summary>True once the remote settings store has initialized (from the backend or from stored settings).</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            SdkEvent.Raise(Initialized, nameof(Initialized));
        }
    }

    /// <summary>Runs the action now when the controller is initialized, otherwise once when it becomes so.</summary>
    public static void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }
        void Handler()
        {
            if (!IsInitialized) return;
            Initialized -= Handler;
            action();
        }
        Initialized += Handler;
    }

    // ---- the engine's callbacks -------------------------------------------------------------------

    protected override void OnAwake()
    {
        _isRegistered = true;
        DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        Log = new VesLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();
        HttpFormPost.ServerCertificateValidation = RemoteCertificateValidationCallback;

        var storeId = Application.Platform switch
        {
            RuntimePlatform.Android or RuntimePlatform.WindowsEditor => Application.Identifier,
            RuntimePlatform.IPhonePlayer => _gameSettings.AppStoreId,
            _ => "",
        };
        var gameSettings = new VesGmGameSettings(storeId, _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled,
            _gameSettings.PersistentProgressEnabled);
        _ = new VesGm(gameSettings);
        VesGm.LiveTune!.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void OnDestroy()
    {
        if (!_isRegistered) return;
        if (VesGm.LiveTune is not null) VesGm.LiveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
    }

    protected override void Start()
    {
        if (!_isRegistered) return;
        Initialize();
        DoAfterInitialized(OnControllerInitialized);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!_isRegistered) return;
        Log.Debug("OnApplicationPause: " + BoolText(pauseStatus));
        if (pauseStatus && !_firstFrame && VesGm.Config is not null) VesGm.Config.LastActiveAt = Clock.UtcNow;
        if (_firstFrame) Log.Debug("On first frame. Will not fire Pause event.");
        else SdkEvent.Raise(PauseStateChanged, pauseStatus, nameof(PauseStateChanged));
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!_isRegistered) return;
        Log.Debug("OnApplicationFocus: " + BoolText(hasFocus));
        if (_firstFrame) Log.Debug("On first frame. Will not fire Focus event.");
        else SdkEvent.Raise(FocusStateChanged, hasFocus, nameof(FocusStateChanged));
    }

    protected override void OnApplicationQuit()
    {
        if (!_isRegistered) return;
        if (VesGm.Config is not null) VesGm.Config.LastActiveAt = Clock.UtcNow;
        SdkEvent.Raise(ApplicationQuit, nameof(ApplicationQuit));
    }

    // ---- start-up ---------------------------------------------------------------------------------

    private void Initialize()
    {
        Log.Debug("Initializing");
        var config = new VesGmConfig(_gameId, _secretKey);
        VesGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        VesGm.Initialize(config);
    }

    private void OnControllerInitialized()
    {
        if (IdfaAuthenticationOnInitialize) VesGmIDFAController.TryToInitiateAuthorization(true, true, null);
        // Started from stored settings, the controller is ready before the backend has answered:
        // the minimum comes with that answer, so the check waits for it.
        VesGm.DoAfterInitialized(CheckMinimumVersion);
    }

    private void CheckMinimumVersion()
    {
        if (IsUpdateRequired() != true) return;
        Log.Error("Min Client Version requirement does NOT satisfied!");
        SdkEvent.Raise(UpdateRequired, nameof(UpdateRequired));
    }

    /// <summary>No value while the SDK is not initialized; otherwise whether the game's minimum version is above this one.</summary>
    public bool? IsUpdateRequired()
    {
        if (!VesGm.IsInitialized)
        {
            Log.Error("Vesper GM is not initialized yet!");
            return null;
        }
        var clientVersion = VesGm.Config!.ClientVersion;
        var minClientVersion = VesGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minClientVersion.ToString("G", CultureInfo.InvariantCulture));
        return minClientVersion > clientVersion;
    }

    // ---- quality and resolution -------------------------------------------------------------------

    /// <summary>Quality level q renders at (q + 8) / 18 of the initial display resolution: 10 is full size, 1 is half.</summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: "
            + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var liveTune = VesGm.LiveTune!;
        var initialWidth = liveTune.InitialWidth;
        var initialHeight = liveTune.InitialHeight;
        var width = (int)MathF.Round(multiplier * initialWidth, MidpointRounding.ToEven);
        var height = (int)MathF.Round(multiplier * initialHeight, MidpointRounding.ToEven);
        Screen.SetResolution(width, height, true);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width != initialWidth || height != initialHeight)
        {
            Log.Debug("Resolution is changed!");
            SdkEvent.Raise(ResolutionChanged, width, height, nameof(ResolutionChanged));
        }
    }

    /// <summary>Accepts a server certificate exactly when the platform's standard validation found nothing wrong.</summary>
    private static bool RemoteCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None;

    private static string BoolText(bool value) => value ? "True" : "False";

    internal static void Reset()
    {
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
    }
}
