namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer = 13,
    WindowsPlayer = 2,
    OSXPlayer = 1,
    WindowsEditor = 7,
    LinuxEditor = 16,
    Android = 11,
    IPhonePlayer = 8,
}

/// <summary>The running application: its platform identity, version, identifier, data folder and quit.</summary>
public static class Application
{
    private static RuntimePlatform? _platformOverride;
    private static string _version = "1.0";
    private static string _identifier = "com.vesper.escalators";
    private static string _productName = "Escalators";
    private static string? _dataPath;

    public static RuntimePlatform Platform => _platformOverride ?? NativePlatform;

    /// <summary>The platform this process really runs on.</summary>
    public static RuntimePlatform NativePlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Pretends to be another platform (tests run the Android and iOS paths this way); null restores the real one.</summary>
    public static void OverridePlatform(RuntimePlatform? platform) => _platformOverride = platform;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    public static string Version
    {
        get => _version;
        set => _version = value ?? "";
    }

    /// <summary>The bundle identifier.</summary>
    public static string Identifier
    {
        get => _identifier;
        set => _identifier = value ?? "";
    }

    public static string ProductName
    {
        get => _productName;
        set => _productName = value ?? "";
    }

    /// <summary>The per-user data folder; created on first use. A folder that cannot be made is
    /// not an error here: each save into it fails and says why.</summary>
    public static string PersistentDataPath
    {
        get
        {
            _dataPath ??= DefaultDataPath(_productName);
            try
            {
                Directory.CreateDirectory(_dataPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            return _dataPath;
        }
        set => _dataPath = Path.GetFullPath(value);
    }

    public static bool IsQuitRequested { get; private set; }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>The platform's per-user application data folder for a product (not created).</summary>
    public static string DefaultDataPath(string productName)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "appdata");
        return Path.Combine(root, productName);
    }

    internal static void Reset()
    {
        _platformOverride = null;
        _version = "1.0";
        _identifier = "com.vesper.escalators";
        _productName = "Escalators";
        _dataPath = null;
        IsQuitRequested = false;
    }
}
