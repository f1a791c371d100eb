using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace VesperUtils;

/// <summary>
/// A map in insertion order that any record serialiser can store: its stored form is just the
/// two public lists <see cref="m_keys"/> and <see cref="m_values"/>, position for position, kept
/// in step with the map at every change. A serialiser that assigns new lists calls
/// <see cref="OnAfterDeserialize"/>, which takes them in when they pair up and otherwise keeps
/// the content the map had.
/// </summary>
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, ISerializationCallbackReceiver
    where TKey : notnull
{
    // Field names are the stored form.
#pragma warning disable IDE1006
    public List<TKey> m_keys = new();
    public List<TValue> m_values = new();
#pragma warning restore IDE1006

    // The lists the index was built for, so that lists swapped in by a serialiser can be told apart.
    private List<TKey> _keys;
    private List<TValue> _values;
    private readonly Dictionary<TKey, int> _index = new();

    public SerializableDictionary()
    {
        _keys = m_keys;
        _values = m_values;
    }

    public int Count => _keys.Count;

    public bool IsReadOnly => false;

    public TValue this[TKey key]
    {
        get => _index.TryGetValue(key, out var i) ? _values[i] : throw new KeyNotFoundException($"no entry for key '{key}'");
        set
        {
            if (_index.TryGetValue(key, out var i)) _values[i] = value;
            else Append(key, value);
        }
    }

    public ICollection<TKey> Keys => _keys.AsReadOnly();

    public ICollection<TValue> Values => _values.AsReadOnly();

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _values;

    public void Add(TKey key, TValue value)
    {
        if (_index.ContainsKey(key)) throw new ArgumentException($"an entry with key '{key}' already exists", nameof(key));
        Append(key, value);
    }

    public bool ContainsKey(TKey key) => _index.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (_index.TryGetValue(key, out var i))
        {
            value = _values[i];
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Removes an entry; the others keep their order.</summary>
    public bool Remove(TKey key)
    {
        if (!_index.TryGetValue(key, out var at)) return false;
        _keys.RemoveAt(at);
        _values.RemoveAt(at);
        _index.Remove(key);
        for (var i = at; i < _keys.Count; i++) _index[_keys[i]] = i;
        return true;
    }

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
        _index.Clear();
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        for (var i = 0; i < _keys.Count; i++) yield return new KeyValuePair<TKey, TValue>(_keys[i], _values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        foreach (var pair in this) array[arrayIndex++] = pair;
    }

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)this).Contains(item) && Remove(item.Key);

    /// <summary>Points the stored lists back at the map's content.</summary>
    public void OnBeforeSerialize()
    {
        m_keys = _keys;
        m_values = _values;
    }

    /// <summary>
    /// Takes in the stored lists when both are there and of equal length (a key stored twice ends
    /// with its last value, at its first position); otherwise the map keeps what it had.
    /// </summary>
    public void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_keys.Count != m_values.Count)
        {
            OnBeforeSerialize();
            return;
        }
        var keys = m_keys;
        var values = m_values;
        _keys = new List<TKey>(keys.Count);
        _values = new List<TValue>(values.Count);
        _index.Clear();
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] is null) continue;
            this[keys[i]] = values[i];
        }
        OnBeforeSerialize();
    }

    private void Append(TKey key, TValue value)
    {
        _index[key] = _keys.Count;
        _keys.Add(key);
        _values.Add(value);
    }
}
