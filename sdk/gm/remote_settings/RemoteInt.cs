/*
 * Serves a whole-number setting that the base refreshes through UpdateValue whenever the store
 * announces settings holding its key.
 */
using System.Globalization;

namespace VesperGM.RemoteSettings;

public sealed class RemoteInt : RemoteVariable
{
    public RemoteInt(string? remoteKey, int defaultValue) : base(remoteKey, defaultValue)
    {
    }

    public int Default => (int)DefaultValue;

    public static implicit operator int(RemoteInt variable) => (int)variable.Value;

    protected override string ConvertToString() => ((int)Value).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// A present key with text such as "abc" fails GetInt's parse and sets 0, replacing the
    /// default.
    /// </summary>
    protected override void UpdateValue() => Value = Store.GetInt(RemoteKey!, 0);
}
