using System.Globalization;
using Engine;

namespace VesperGM;

/// <summary>
/// The plain text form of a JSON value that the SDK's lookups parse: integers as digits, doubles
/// in the device's number format, booleans as "True"/"False", strings as themselves. Null has no text.
/// </summary>
internal static class JsonValueText
{
    public static string? Of(JsonValue value) => value.Kind switch
    {
        JsonKind.Null => null,
        JsonKind.Bool => value.AsBool() ? bool.TrueString : bool.FalseString,
        JsonKind.Long => value.AsLong().ToString(CultureInfo.CurrentCulture),
        JsonKind.Double => value.AsDouble().ToString(CultureInfo.CurrentCulture),
        JsonKind.String => value.AsString(),
        _ => value.ToJson(),
    };

    /// <summary>The value as the CLR object a standard conversion starts from.</summary>
    public static object? Natural(JsonValue value) => value.Kind switch
    {
        JsonKind.Null => null,
        JsonKind.Bool => value.AsBool(),
        JsonKind.Long => value.AsLong(),
        JsonKind.Double => value.AsDouble(),
        JsonKind.String => value.AsString(),
        JsonKind.Array => value.AsArray(),
        _ => value.AsObject(),
    };
}
