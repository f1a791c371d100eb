using VesperLog;

namespace VesperGM.RemoteSettings;

/// <summary>
/// A typed value with a compiled-in default that the backend can override: it follows the
/// remote settings store each time the store publishes settings that hold its key.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    /// <summary>Raised after each update from the store.</summary>
    public event Action? ValueUpdated;

    /// <summary>False until the first update from the store; never reset.</summary>
    public bool IsUpdated;

    protected readonly string? RemoteKey;
    protected readonly object DefaultValue;
    protected object Value;

    private readonly VesLog _log;
    private readonly VesRemoteSettingsProvider? _store;

    protected RemoteVariable(string? remoteKey, object defaultValue)
    {
        _log = new VesLog(nameof(RemoteVariable), DebugLevels.Info);
        RemoteKey = remoteKey;
        DefaultValue = defaultValue;
        Value = defaultValue;
        // An empty key is a variable that keeps its default for ever.
        if (string.IsNullOrEmpty(remoteKey)) return;
        _store = VesGm.RemoteSettings;
        TryUpdateValue(false);
        _store.RemoteSettingsReceived += TryUpdateValue;
    }

    /// <summary>The store the variable follows; none for a variable without a key.</summary>
    protected VesRemoteSettingsProvider Store => _store!;

    public override string ToString() => ConvertToString();

    public static implicit operator string(RemoteVariable variable) => variable.ToString();

    protected abstract string ConvertToString();

    /// <summary>Takes the kind's typed lookup of <see cref="RemoteKey"/> into <see cref="Value"/>.</summary>
    protected abstract void UpdateValue();

    /// <summary>Stops following the store.</summary>
    public void Dispose()
    {
        if (_store is not null) _store.RemoteSettingsReceived -= TryUpdateValue;
        GC.SuppressFinalize(this);
    }

    private void TryUpdateValue(bool isSuccess)
    {
        if (!_store!.IsRemoteSettingsReceived) return;
        if (!_store.HasKey(RemoteKey!))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in VesRemoteSettings.");
            return;
        }
        UpdateValue();
        IsUpdated = true;
        SdkEvent.Raise(ValueUpdated, nameof(ValueUpdated));
    }
}
