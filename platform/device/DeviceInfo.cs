using System.Globalization;

namespace Engine;

/// <summary>
/// What the device says about itself: language, model, operating system, a stable machine id,
/// internet reachability, the advertising identifier and, on Android, the system bridge.
/// Every answer can be replaced (tests set them); the engine reset restores the device's own.
/// </summary>
public static class DeviceInfo
{
    private static SystemLanguage? _language;
    private static string? _model;
    private static string? _operatingSystem;
    private static string? _machineId;
    private static IReachability _reachability = new DesktopReachability();
    private static IAdvertisingIdSource _advertisingId = new DesktopAdvertisingId();
    private static IAndroidSystem _android = new DesktopAndroidSystem();

    /// <summary>The interface language, from the current UI culture unless set; null restores that.</summary>
    public static SystemLanguage Language => _language ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);

    public static void OverrideLanguage(SystemLanguage? language) => _language = language;

    /// <summary>The device model text; setting null restores the device's own.</summary>
    public static string DeviceModel
    {
        get => _model ??= DesktopFacts.DeviceModel();
        set => _model = value;
    }

    /// <summary>The operating system text; setting null restores the device's own.</summary>
    public static string OperatingSystem
    {
        get => _operatingSystem ??= DesktopFacts.OperatingSystem();
        set => _operatingSystem = value;
    }

    /// <summary>An identifier of this machine that survives restarts; setting null restores the device's own.</summary>
    public static string MachineId
    {
        get => _machineId ??= new MachineId(Engine.MachineId.LinuxPaths, FallbackMachineIdFile).Read();
        set => _machineId = value;
    }

    public static IReachability Reachability
    {
        get => _reachability;
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How the device reaches the internet, asked now.</summary>
    public static NetworkReachability InternetReachability => _reachability.Current;

    public static IAdvertisingIdSource AdvertisingId
    {
        get => _advertisingId;
        set => _advertisingId = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Asks for the advertising identifier; the answer comes a frame or more later, on the main thread.</summary>
    public static bool RequestAdvertisingIdentifier(AdvertisingIdCallback callback) => _advertisingId.Request(callback);

    public static IAndroidSystem Android
    {
        get => _android;
        set => _android = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static string FallbackMachineIdFile() => Path.Combine(Application.PersistentDataPath, "machine-id");

    internal static void Reset()
    {
        _language = null;
        _model = null;
        _operatingSystem = null;
        _machineId = null;
        _reachability = new DesktopReachability();
        _advertisingId = new DesktopAdvertisingId();
        _android = new DesktopAndroidSystem();
    }
}
