using System.Globalization;
using Engine;
using VesperGM.RemoteSettings;
using VesperLog;

namespace VesperGM;

/// <summary>
/// The SDK's entry point and the state the whole SDK shares: the configuration, the player id the
/// backend assigns, the "/initialize" answer, the game settings and the server clock. The
/// constructor exists for its side effects (it creates the long-lived services); every member is static.
/// </summary>
public partial class VesGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";

    /// <summary>Where the tracker is when nothing else is configured.</summary>
    public const string DefaultTrackerUrl = "https://tracker.vesper.example/tracker";

    private const double _clientApiVersion = 1.2;

    public static readonly VesLog Log = new(nameof(VesGm), DebugLevels.Debug);

    private static InitializationStatus _status;
    private static bool _failedOnce;
    private static JsonObject? _parameters;
    private static VesRemoteSettingsProvider? _remoteSettings;
    private static TimeSpan _serverClientTimeDiff;
    private static DateTime _serverTime;
    private static string _trackerUrl = DefaultTrackerUrl;

    /// <summary>Raised once, when "/initialize" succeeds, with the answer map and the merged game settings.</summary>
    public static event Action<JsonObject, VesGmGameSettings>? Initialized;

    /// <summary>Raised with the new value on every change of <see cref="Status"/>.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    public VesGm(VesGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;
        Reporting = new VesGmReporting();
        LiveTune = new VesGmLiveTune();
        PlayerProgress = new VesGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    public static VesGmReporting? Reporting { get; private set; }
    public static VesGmLiveTune? LiveTune { get; private set; }
    public static VesGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The one game settings record; the backend's values are merged into it.</summary>
    public static VesGmGameSettings GameSettings { get; private set; } = new();

    /// <summary>0 until the backend assigns one.</summary>
    public static long PlayerId { get; private set; }

    public static bool IsInitialized => PlayerId != 0;

    public static VesGmConfig? Config { get; private set; }

    /// <summary>The remote settings store, created on first use.</summary>
    public static VesRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new VesGmRemoteSettings();

    public static InitializationStatus Status
    {
        get => _status;
        private set
        {
            if (value == _status) return;
            _status = value;
            SdkEvent.Raise(StatusChanged, value, nameof(StatusChanged));
        }
    }

    /// <summary>The tracker base URL, for example https://host/tracker; endpoints follow it after a "/".</summary>
    public static string VesGmTrackerUrl => _trackerUrl;

    /// <summary>
    /// Points the SDK at another tracker. Refused with an error, keeping the current URL, when the
    /// text is no https URL (plain http only to a loopback host) or its path is not "/tracker".
    /// </summary>
    public static bool SetTrackerUrl(string? url)
    {
        if (!TrackerUrl.TryNormalize(url, out var normalized, out var error))
        {
            Log.Error(error, nameof(SetTrackerUrl));
            return false;
        }
        _trackerUrl = normalized;
        return true;
    }

    /// <summary>The server clock reading received with "/initialize".</summary>
    public static DateTime ServerTime
    {
        get => _serverTime;
        private set
        {
            _serverTime = value;
            _serverClientTimeDiff = Clock.UtcNow - value;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture) +
                     " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The current time on the server's clock; the device's UTC clock until initialized.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? Clock.UtcNow - _serverClientTimeDiff : Clock.UtcNow;

    /// <summary>Runs the action now when initialized, otherwise once right after initialization.</summary>
    public static void DoAfterInitialized(Action<JsonObject, VesGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(_parameters!, GameSettings);
            return;
        }
        Action<JsonObject, VesGmGameSettings>? once = null;
        once = (_, _) =>
        {
            Initialized -= once;
            action(_parameters!, GameSettings);
        };
        Initialized += once;
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>
    /// A form post to the tracker endpoint (for example "initialize") holding the request envelope:
    /// "clientApiVersion", "secretKey", "gameId"; the endpoint's fields follow. Chunked transfer and
    /// the continue handshake are off.
    /// </summary>
    public static HttpFormPost CreateRequest(string endpoint)
    {
        ArgumentException.ThrowIfNullOrEmpty(endpoint);
        var post = new HttpFormPost(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", VesGmTrackerUrl, endpoint))
        {
            ChunkedTransfer = false,
            UseHttpContinue = false,
        };
        post.AddField("clientApiVersion", _clientApiVersion.ToString(CultureInfo.InvariantCulture));
        post.AddField("secretKey", Config?.SecretKey ?? "");
        post.AddField("gameId", (Config?.GameId ?? 0).ToString(CultureInfo.InvariantCulture));
        return post;
    }

    internal static void Reset()
    {
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = null;
        _remoteSettings = null;
        _serverClientTimeDiff = TimeSpan.Zero;
        _serverTime = default;
        _trackerUrl = DefaultTrackerUrl;
        Initialized = null;
        StatusChanged = null;
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        GameSettings = new VesGmGameSettings();
        PlayerId = 0;
        Config = null;
        SimulatePlatform = 0;
    }
}
