/*
 * Serves a float setting from the boxed Value, which stays at the default until the base finds the
 * key in the store.
 */
using System.Globalization;

namespace VesperGM.RemoteSettings;

public sealed class RemoteFloat : RemoteVariable
{
    public RemoteFloat(string? remoteKey, float defaultValue) : base(remoteKey, defaultValue)
    {
    }

    public float Default => (float)DefaultValue;

    public static implicit operator float(RemoteFloat variable) => (float)variable.Value;

    protected override string ConvertToString() => ((float)Value).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Must assign a float: the casts above unbox, and a boxed int would throw
    /// InvalidCastException.
    /// </summary>
    protected override void UpdateValue() => Value = Store.GetFloat(RemoteKey!, 0);
}
