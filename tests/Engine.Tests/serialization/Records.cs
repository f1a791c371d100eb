/*
 * Supplies the sample types that a serialiser can be run against; nothing here asserts. Most are
 * bare public fields, some inside lists, while others mix in private, attributed, static, readonly
 * and inherited members. StoredMap carries the logic: OnBeforeSerialize copies its live entries
 * into two parallel lists, and OnAfterDeserialize rebuilds the entries from those lists.
 */
using System.Collections;
using System.Diagnostics;

namespace Engine.Tests.Serialization;

// Records shaped like the ones the SDK stores and sends.

public class StepRecord
{
    public string? stepName;
    public int stepCount;
    public int stepDuration;
    public int status;
    private readonly Stopwatch _stopwatch = new();

    /// <summary>
    /// Joins without a separator: "jump" with status 2 gives "jump2", and a null name gives just
    /// "2".
    /// </summary>
    public string Key => stepName + status;
    public bool IsTiming => _stopwatch.IsRunning;
}

public class StepList
{
    public List<StepRecord> ProgressList = new();
}

public struct Impression
{
    public string n;
    public string g;
    public string f;
    public int c;
    public float r;
    public string v;
}

public class ImpressionList
{
    public List<Impression> impressionDataList = new();
}

public struct SessionEntry
{
    public string k;
    public int d;
    public string i;
}

public class SessionList
{
    public List<SessionEntry> impressionDataList = new();
}

/// <summary>Private switches that the serialiser reads and writes, and one public field.</summary>
public class SettingsRecord
{
#pragma warning disable CS0649 // assigned by the serialiser
    [SerializeField] private string? appStoreId;
    [SerializeField] private float minClientVersion;
    [SerializeField] private bool liveTuneEnabled;
    [SerializeField] private bool trackProgress;
    /// <summary>
    /// Private and without the attribute its neighbours carry; both constructors leave it true.
    /// </summary>
    private bool notSerialised = true;
#pragma warning restore CS0649
    public bool PersistentProgressEnabled;

    /// <summary>
    /// Has to be written out, because the second constructor suppresses the implicit parameterless
    /// one.
    /// </summary>
    public SettingsRecord() { }

    public SettingsRecord(string appStoreId, bool persistent)
    {
        this.appStoreId = appStoreId;
        PersistentProgressEnabled = persistent;
    }

    public string? AppStoreId => appStoreId;
    public float MinClientVersion => minClientVersion;
    public bool LiveTuneEnabled => liveTuneEnabled;
    public bool TrackProgress => trackProgress;
    public bool NotSerialised => notSerialised;
}

/// <summary>A map kept as two parallel lists in its stored form; enumerable, as a map is.</summary>
public class StoredMap<TValue> : ISerializationCallbackReceiver, IEnumerable<KeyValuePair<string, TValue>>
{
    private readonly List<KeyValuePair<string, TValue>> _entries = new();
    [SerializeField] private List<string>? m_keys;
    [SerializeField] private List<TValue>? m_values;

    public int Count => _entries.Count;

    /// <summary>
    /// Appends without looking for an equal key, so duplicates can stand in the entries until a
    /// load merges them.
    /// </summary>
    public void Add(string key, TValue value) => _entries.Add(new(key, value));

    public void OnBeforeSerialize()
    {
        m_keys = _entries.Select(e => e.Key).ToList();
        m_values = _entries.Select(e => e.Value).ToList();
    }

    public void OnAfterDeserialize()
    {
        // A missing list or unequal lengths leave the present entries untouched, since keys and
        // values pair up by index.
        if (m_keys is null || m_values is null || m_keys.Count != m_values.Count) return;
        _entries.Clear();
        for (var i = 0; i < m_keys.Count; i++)
        {
            // For a repeated key the later value wins but the first position stays: keys a, b, a
            // with 1, 2, 3 load as a=3, b=2.
            var at = _entries.FindIndex(e => e.Key == m_keys[i]);
            if (at >= 0) _entries[at] = new(m_keys[i], m_values[i]);
            else _entries.Add(new(m_keys[i], m_values[i]));
        }
    }

    public IEnumerator<KeyValuePair<string, TValue>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// No member has the value 0, so a defaulted Shade differs from both names.
/// </summary>
public enum Shade { Light = 1, Dark = 7 }

public class BaseRecord
{
    public int baseField = 1;
}

public class DerivedRecord : BaseRecord
{
    public string? name;
    public Shade shade = Shade.Dark;
    public StepRecord? nested;
    public int[]? numbers;
    public List<string?>? names;
    /// <summary>
    /// From here on come the members that are not plain writable instance fields. Their non-zero
    /// initial values let an untouched member be told from a zeroed one.
    /// </summary>
    [NonSerialized] public int skipped = 9;
    public readonly int alsoSkipped = 3;
    public int Property { get; set; } = 5;
    public static int StaticField = 4;
}
