namespace Engine;

/// <summary>
/// A record that keeps its serialised form in fields of its own (a map stored as two lists):
/// the record serialiser calls it before writing and after reading.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Fill the serialised fields from the live state.</summary>
    void OnBeforeSerialize();

    /// <summary>Rebuild the live state from the serialised fields just read.</summary>
    void OnAfterDeserialize();
}
