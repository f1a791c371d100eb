using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace VesperGM.RemoteSettings;

/// <summary>
/// The remote settings store: takes "settings" from the "/initialize" answer, keeps it under the
/// preference key "settings" for the next run, and falls back on that stored copy (or on none)
/// when the SDK waits for a connection or an attempt failed.
/// </summary>
public sealed class VesGmRemoteSettings : VesRemoteSettingsProvider
{
    private const string _remoteSettingsKey = "settings";

    private static JsonObject _settings = new();

    public VesGmRemoteSettings()
    {
        VesGm.Initialized += VesGmOnInitialized;
        VesGm.StatusChanged += VesGmOnStatusChanged;
    }

    private void VesGmOnInitialized(JsonObject parameters, VesGmGameSettings gameSettings)
    {
        VesGm.Initialized -= VesGmOnInitialized;
        VesGm.StatusChanged -= VesGmOnStatusChanged;
        if (!parameters.TryGetValue(_remoteSettingsKey, out var member) || member.IsNull)
        {
            // The backend said nothing new: the settings stored by an earlier run stay. Announced all
            // the same, or nothing waiting on the store would ever start.
            Log.Debug("Server did NOT return any RemoteSettings");
            _settings = Prefs.HasKey(_remoteSettingsKey) ? ReadSettings(Prefs.GetString(_remoteSettingsKey, "")) : new JsonObject();
            SetRemoteSettingsReceived(true);
            return;
        }
        var text = JsonValueText.Of(member);
        _settings = ReadSettings(text);
        if (text is not null) Prefs.SetString(_remoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void VesGmOnStatusChanged(VesGm.InitializationStatus status)
    {
        if (status is not (VesGm.InitializationStatus.WaitingToConnectInternet or VesGm.InitializationStatus.Failed)) return;
        VesGm.StatusChanged -= VesGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    private void InitializeInOfflineMode()
    {
        var found = Prefs.HasKey(_remoteSettingsKey);
        if (found) _settings = ReadSettings(Prefs.GetString(_remoteSettingsKey, ""));
        SetRemoteSettingsReceived(found);
    }

    /// <summary>A text that is no JSON object leaves the store without keys.</summary>
    private static JsonObject ReadSettings(string? text)
    {
        var read = JsonReader.Parse(text);
        return read.Ok && read.Value.TryGetObject(out var map) ? map : new JsonObject();
    }

    public override bool HasKey(string key) => TryGet(key, out _);

    public override int GetInt(string key, int defaultValue) =>
        TryGet(key, out var value)
            ? int.TryParse(JsonValueText.Of(value), NumberStyles.Integer, CultureInfo.CurrentCulture, out var parsed) ? parsed : 0
            : defaultValue;

    public override float GetFloat(string key, float defaultValue) =>
        TryGet(key, out var value)
            ? float.TryParse(JsonValueText.Of(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var parsed) ? parsed : 0
            : defaultValue;

    public override bool GetBool(string key, bool defaultValue) =>
        TryGet(key, out var value)
            ? bool.TryParse(JsonValueText.Of(value), out var parsed) && parsed
            : defaultValue;

    public override string? GetString(string key, string? defaultValue) =>
        TryGet(key, out var value) ? JsonValueText.Of(value) ?? defaultValue : defaultValue;

    /// <summary>The stored map when the value is an object; otherwise a copy of the default, or null for a null default.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public override JsonObject? GetObject(string key, JsonObject? defaultValue) =>
        TryGet(key, out var value) && value.TryGetObject(out var map) ? map : Copy(defaultValue);

    /// <summary>The elements that convert; otherwise a copy of the default, or null for a null default.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public override List<T>? GetArray<T>(string key, List<T>? defaultValue)
    {
        if (!TryGet(key, out var value)) return Copy(defaultValue);
        if (!value.TryGetArray(out var items))
        {
            Log.Error("Incoming object is NOT list!!!!");
            return Copy(defaultValue);
        }
        var converted = new List<T>(items.Count);
        foreach (var item in items)
            if (TryConvert<T>(item, out var element)) converted.Add(element);
        return converted.Count > 0 ? converted : Copy(defaultValue);
    }

    private bool TryGet(string key, out JsonValue value)
    {
        if (!IsRemoteSettingsReceived)
        {
            Log.Error("VesRemoteSettings did NOT received!");
            value = default;
            return false;
        }
        return _settings.TryGetValue(key, out value);
    }

    private static bool TryConvert<T>(JsonValue item, out T element)
    {
        element = default!;
        var natural = JsonValueText.Natural(item);
        if (natural is null) return false;
        if (natural is T same)
        {
            element = same;
            return true;
        }
        try
        {
            element = (T)Convert.ChangeType(natural, typeof(T), CultureInfo.CurrentCulture);
            return true;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    [return: NotNullIfNotNull(nameof(source))]
    private static List<T>? Copy<T>(List<T>? source) => source is null ? null : new List<T>(source);

    [return: NotNullIfNotNull(nameof(source))]
    private static JsonObject? Copy(JsonObject? source)
    {
        if (source is null) return null;
        var copy = new JsonObject(source.Count);
        foreach (var member in source) copy.Set(member.Key, member.Value);
        return copy;
    }

    internal static void Reset() => _settings = new JsonObject();
}
