using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using VesperLog;
using VesperUtils;

namespace VesperGM;

/// <summary>
/// What the SDK says about itself and the device: the game's id and secret key, a device id
/// fixed by the first run, model, operating system, language, platform id, advertising
/// identifier and application version, and the small flags and dates that must survive
/// restarts (in the preference store, under keys beginning with "gm").
/// </summary>
public partial class VesGmConfig
{
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string IsFirstSessionKey = "gmIsFirstTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string DeviceIdKey = "gmDeviceId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string AdvertisingIdKey = "gmAdvertisingId";

    private const string AllZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";
    private const string LongDatePattern = "d MMMM yyyy";
    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-GB");

    /// <summary>Raised when the device has reported an advertising identifier other than the all-zero one, right after it is stored.</summary>
    public static event Action? AdvertisingIdReceived;

    /// <summary>False until the device's advertising-identifier answer has arrived, whatever it says.</summary>
    public bool IsAdvertisingIdReceived;

    public VesGmConfig(int gameId, string secretKey)
    {
        Log = new VesLog(nameof(VesGmConfig), DebugLevels.Debug);
        GameId = gameId;
        SecretKey = secretKey;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }
        Language = DeviceInfo.Language.ToString();
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (Prefs.HasKey(IsFirstSessionKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            Prefs.SetInt(IsFirstSessionKey, 0);
            InitialLaunchTime = Clock.UtcNow;
        }

        if (LeadingNumber().Match(Application.Version).Length != Application.Version.Length)
            Log.Error($"Application version \"{Application.Version}\" is not of the form major.minor; reported as {ClientVersion.ToString(CultureInfo.InvariantCulture)}");

        GetAdvertisingId();
    }

    /// <summary>The game's id at the backend; 0 means not configured.</summary>
    public int GameId { get; }

    /// <summary>Sent in every request envelope; never logged.</summary>
    public string SecretKey { get; }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    /// <summary>The system language's English name ("English", "ChineseSimplified", ... "Unknown").</summary>
    public string Language { get; }

    /// <summary>True when this run is the application's first on this device.</summary>
    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    public VesLog Log { get; }

    // ---- kept in the preference store: every read and write goes to the store --------------

    /// <summary>The stored identifier; null when none is stored.</summary>
    public string? AdvertisingId
    {
        get => StoredText(AdvertisingIdKey);
        set => StoreText(AdvertisingIdKey, value);
    }

    /// <summary>The stored push token; null when none is stored.</summary>
    public string? PushToken
    {
        get => StoredText(PushTokenKey);
        set => StoreText(PushTokenKey, value);
    }

    /// <summary>The device id of the first run; empty when none is stored.</summary>
    public string SavedDeviceId
    {
        get => Prefs.GetString(DeviceIdKey, "");
        set => Prefs.SetString(DeviceIdKey, value);
    }

    /// <summary>The day of the first run (UTC), at midnight; the current UTC time when unknown.</summary>
    private DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => WriteDate(InitialLaunchTimeKey, value.ToUniversalTime());
    }

    /// <summary>The day the application was last active, at midnight; the current UTC time when unknown.</summary>
    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => WriteDate(LastActiveAtKey, value);
    }

    public bool IsAttributionUpdated
    {
        get => Prefs.GetInt(IsAttributionUpdatedKey, 0) == 1;
        set => Prefs.SetInt(IsAttributionUpdatedKey, value ? 1 : 0);
    }

    public bool IsPushTokenSent
    {
        get => Prefs.GetInt(IsPushTokenSentKey, 0) == 1;
        set => Prefs.SetInt(IsPushTokenSentKey, value ? 1 : 0);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => Prefs.GetInt(AdvertisingIdUpdatedKey, 0) == 1;
        set => Prefs.SetInt(AdvertisingIdUpdatedKey, value ? 1 : 0);
    }

    // ---- derived at each read ---------------------------------------------------------------

    /// <summary>1 on iOS, 2 on Android, otherwise <see cref="VesGm.SimulatePlatform"/>.</summary>
    public int PlatformId => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.Android => 2,
        _ => VesGm.SimulatePlatform,
    };

    public byte Environment => 3;

    /// <summary>
    /// The application version read as a number ("1.5" is 1.5, "1.10" is 1.1). A version with
    /// more parts counts by its major.minor ("1.2.3" is 1.2) instead of failing; one that does
    /// not start with a number is 0.
    /// </summary>
    public float ClientVersion
    {
        get
        {
            var match = LeadingNumber().Match(Application.Version);
            return match.Success ? float.Parse(match.Value, NumberStyles.Float, CultureInfo.InvariantCulture) : 0f;
        }
    }

    /// <summary>Whole UTC days since the first run's day: 0 on that day, 1 from the next UTC midnight on.</summary>
    public int UserAge => (int)(Clock.UtcNow - InitialLaunchTime).TotalDays;

    public string GetNonEmptyRefSource() => "NotIntegrated";

    private void GetAdvertisingId()
    {
        if (!DeviceInfo.RequestAdvertisingIdentifier(OnAdvertisingIdReceived))
            Log.Warning("The device cannot answer the advertising identifier request");
    }

    private void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string error)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (advertisingId == AllZeroAdvertisingId)
        {
            AdvertisingId = "";
            return;
        }
        AdvertisingId = advertisingId ?? "";
        AdvertisingIdReceived?.Invoke();
    }

    private static string? StoredText(string key) => Prefs.HasKey(key) ? Prefs.GetString(key, "") : null;

    private static void StoreText(string key, string? value)
    {
        if (value is null) Prefs.DeleteKey(key);
        else Prefs.SetString(key, value);
    }

    /// <summary>
    /// The date alone, in the en-GB long form: day, English month name, four-digit year ("4 March
    /// 2026"). The pattern is fixed because the culture data of some systems put the weekday first.
    /// </summary>
    private static void WriteDate(string key, DateTime value) =>
        Prefs.SetString(key, value.ToString(LongDatePattern, DateCulture));

    private static DateTime ReadDate(string key) =>
        Prefs.HasKey(key) && DateTime.TryParse(Prefs.GetString(key, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : Clock.UtcNow;

    [GeneratedRegex(@"^\d+(\.\d+)?", RegexOptions.CultureInvariant)]
    private static partial Regex LeadingNumber();

    internal static void Reset() => AdvertisingIdReceived = null;
}
