using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A JSON object: a map from member name to value that enumerates in member order. Small
/// objects are searched linearly; larger ones get a hash index. Setting an existing member
/// replaces its value in place, so a duplicate member keeps its first position and its last value.
/// </summary>
public sealed class JsonObject : IReadOnlyDictionary<string, JsonValue>
{
    private const int IndexThreshold = 8;

    private KeyValuePair<string, JsonValue>[] _entries;
    private int _count;
    private Dictionary<string, int>? _index;

    public JsonObject() : this(4) { }

    public JsonObject(int capacity) => _entries = capacity > 0 ? new KeyValuePair<string, JsonValue>[capacity] : [];

    public int Count => _count;

    /// <summary>Get: the member's value (KeyNotFoundException when absent). Set: replace or append.</summary>
    public JsonValue this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"no JSON member \"{key}\"");
        set => Set(key, value);
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out JsonValue value)
    {
        var i = IndexOf(key);
        value = i >= 0 ? _entries[i].Value : default;
        return i >= 0;
    }

    public IEnumerable<string> Keys
    {
        get
        {
            for (var i = 0; i < _count; i++) yield return _entries[i].Key;
        }
    }

    public IEnumerable<JsonValue> Values
    {
        get
        {
            for (var i = 0; i < _count; i++) yield return _entries[i].Value;
        }
    }

    public void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_index is not null)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, key, out var exists);
            if (exists)
            {
                _entries[slot] = new(key, value);
                return;
            }
            slot = _count;
            Append(key, value);
            return;
        }
        var i = IndexOf(key);
        if (i >= 0)
        {
            _entries[i] = new(key, value);
            return;
        }
        Append(key, value);
        if (_count > IndexThreshold) BuildIndex();
    }

    /// <summary>The members read by the JSON reader, in text order; a repeated name keeps its first place and its last value.</summary>
    internal static JsonObject FromMembers(ReadOnlySpan<KeyValuePair<string, JsonValue>> members)
    {
        var map = new JsonObject(members.Length);
        if (members.Length > IndexThreshold) map._index = new Dictionary<string, int>(members.Length, StringComparer.Ordinal);
        foreach (var (key, value) in members) map.Set(key, value);
        return map;
    }

    private void Append(string key, JsonValue value)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _count * 2));
        _entries[_count++] = new(key, value);
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, JsonValue>> IEnumerable<KeyValuePair<string, JsonValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        if (_index is not null) return _index.TryGetValue(key, out var i) ? i : -1;
        for (var i = 0; i < _count; i++)
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
        for (var i = 0; i < _count; i++) _index[_entries[i].Key] = i;
    }

    public struct Enumerator : IEnumerator<KeyValuePair<string, JsonValue>>
    {
        private readonly JsonObject _owner;
        private int _position;

        internal Enumerator(JsonObject owner)
        {
            _owner = owner;
            _position = -1;
        }

        public readonly KeyValuePair<string, JsonValue> Current => _owner._entries[_position];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_position < _owner._count;

        public void Reset() => _position = -1;

        public readonly void Dispose() { }
    }
}
