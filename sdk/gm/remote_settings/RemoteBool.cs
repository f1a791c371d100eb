/*
 * Lets a backend flag be used as a plain bool: the base calls UpdateValue once the store holds the
 * key, and reads unbox Value.
 */
namespace VesperGM.RemoteSettings;

public sealed class RemoteBool : RemoteVariable
{
    public RemoteBool(string? remoteKey, bool defaultValue) : base(remoteKey, defaultValue)
    {
    }

    public bool Default => (bool)DefaultValue;

    public static implicit operator bool(RemoteBool variable) => (bool)variable.Value;

    protected override string ConvertToString() => (bool)Value ? bool.TrueString : bool.FalseString;

    /// <summary>
    /// TryUpdateValue has already checked the key, so unparsable text gives false here, not
    /// Default.
    /// </summary>
    protected override void UpdateValue() => Value = Store.GetBool(RemoteKey!, false);
}
