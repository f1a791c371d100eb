namespace VesperGM.RemoteSettings;

/// <summary>A remote text; it reads as a string through the base's conversion.</summary>
public sealed class RemoteString : RemoteVariable
{
    public RemoteString(string? remoteKey, string defaultValue) : base(remoteKey, defaultValue ?? "")
    {
    }

    public string Default => (string)DefaultValue;

    protected override string ConvertToString() => (string)Value;

    protected override void UpdateValue() => Value = Store.GetString(RemoteKey!, "") ?? "";
}
