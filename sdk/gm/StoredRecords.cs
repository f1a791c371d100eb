using Engine;
using VesperLog;

namespace VesperGM;

/// <summary>
/// Reads records the SDK keeps as JSON text in the preference store. A text that does not read is
/// never dropped: it is logged and moved aside under the key followed by "Corrupt", and the caller
/// goes on without it.
/// </summary>
internal static class StoredRecords
{
    public const string CorruptSuffix = "Corrupt";

    /// <summary>
    /// False when the key is absent or its text was set aside. <paramref name="isUsable"/> judges a
    /// record that read (with its text), for texts whose syntax is fine but whose content would be lost.
    /// </summary>
    public static bool TryRead<T>(string key, VesLog log, out T record, Func<T, string, bool>? isUsable = null) where T : notnull
    {
        record = default!;
        if (!Prefs.HasKey(key)) return false;
        var text = Prefs.GetString(key, "");
        var result = RecordSerializer.FromJson<T>(text);
        if (result.Ok && (isUsable is null || isUsable(result.Value, text)))
        {
            record = result.Value;
            return true;
        }
        SetAside(key, text);
        log.Error($"Stored {key} could not be read ({result.Error ?? "its content does not fit"}); kept under {key}{CorruptSuffix}.");
        return false;
    }

    private static void SetAside(string key, string text)
    {
        var corruptKey = key + CorruptSuffix;
        // An earlier unreadable text stays too: each is kept on a line of its own.
        var earlier = Prefs.GetString(corruptKey, "");
        Prefs.SetString(corruptKey, earlier.Length == 0 ? text : earlier + "\n" + text);
        Prefs.DeleteKey(key);
    }
}
