using System.Diagnostics.CodeAnalysis;
using Engine;
using VesperLog;

namespace VesperGM.RemoteSettings;

/// <summary>
/// The store of the backend's key/value settings. Two moments: settings readable
/// (<see cref="RemoteSettingsReceived"/>, at once) and store initialized (<see cref="Initialized"/>,
/// one fixed step later), so the remote variables have their values before anyone hears it is ready.
/// </summary>
public abstract class VesRemoteSettingsProvider
{
    private const string InitializationKey = "gmRemoteSettingsInitialization";

    /// <summary>With whether settings are available; one fixed step after they were taken in.</summary>
    public event Action<bool>? Initialized;

    /// <summary>With whether settings are available; at once when they were taken in.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    public readonly VesLog Log;

    /// <summary>True from the first deferred initialization on; never reset.</summary>
    public bool IsInitialized;

    /// <summary>Whether settings are available for lookups.</summary>
    public bool IsRemoteSettingsReceived;

    protected VesRemoteSettingsProvider() => Log = new VesLog(nameof(VesRemoteSettingsProvider), DebugLevels.Info);

    public abstract bool HasKey(string key);
    public abstract int GetInt(string key, int defaultValue);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract bool GetBool(string key, bool defaultValue);
    public abstract string? GetString(string key, string? defaultValue);
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public abstract JsonObject? GetObject(string key, JsonObject? defaultValue);
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public abstract List<T>? GetArray<T>(string key, List<T>? defaultValue);

    /// <summary>Runs the action now when initialized, otherwise once at the next <see cref="Initialized"/>.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        Action<bool>? once = null;
        once = _ =>
        {
            Initialized -= once;
            action();
        };
        Initialized += once;
    }

    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        SdkEvent.Raise(RemoteSettingsReceived, isSuccess, nameof(RemoteSettingsReceived));
        VesperCoroutine.CoroutineController.DoAfterFixedUpdate(() =>
        {
            IsInitialized = true;
            SdkEvent.Raise(Initialized, isSuccess, nameof(Initialized));
        }, InitializationKey, ignoreTimeScale: false);
    }
}
