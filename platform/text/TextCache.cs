namespace Engine;

/// <summary>
/// Texts made from a key the first time it is asked for and handed out again after: a label
/// that shows one of a few values (a price, a count) builds each string once, not at every
/// change. The texts depend on their keys alone, so a cache may live in a static field through
/// the engine's resets. Main thread only; for keys from a small set.
/// </summary>
public sealed class TextCache<TKey>(Func<TKey, string> make) where TKey : notnull
{
    private readonly Dictionary<TKey, string> _texts = new();

    public string this[TKey key]
    {
        get
        {
            if (!_texts.TryGetValue(key, out var text)) _texts[key] = text = make(key);
            return text;
        }
    }
}
