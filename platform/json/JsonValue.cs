using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Engine;

public enum JsonKind : byte { Null, Bool, Long, Double, String, Array, Object }

/// <summary>
/// One JSON value as the reader yields it: null, a bool, a signed 64-bit integer, a double
/// (numbers written with a "."), a string, an array (a list of values) or an object (an ordered
/// map). A small struct: numbers and bools cost no allocation; <c>default</c> is null.
/// </summary>
[DebuggerDisplay("{ToJson(),nq}")]
public readonly struct JsonValue
{
    private readonly object? _ref;
    private readonly long _bits;

    private JsonValue(JsonKind kind, long bits, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _ref = reference;
    }

    public JsonKind Kind { get; }

    public static JsonValue Null => default;

    public static JsonValue From(bool value) => new(JsonKind.Bool, value ? 1 : 0, null);

    public static JsonValue From(long value) => new(JsonKind.Long, value, null);

    /// <summary>A finite double; JSON has no text for NaN or the infinities.</summary>
    public static JsonValue From(double value) => double.IsFinite(value)
        ? new(JsonKind.Double, BitConverter.DoubleToInt64Bits(value), null)
        : throw new ArgumentOutOfRangeException(nameof(value), value, "JSON numbers are finite");

    public static JsonValue From(string? value) => value is null ? default : new(JsonKind.String, 0, value);

    public static JsonValue From(JsonObject value) => new(JsonKind.Object, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public static JsonValue From(IReadOnlyList<JsonValue> value) => new(JsonKind.Array, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public static implicit operator JsonValue(bool value) => From(value);
    public static implicit operator JsonValue(long value) => From(value);
    public static implicit operator JsonValue(double value) => From(value);
    public static implicit operator JsonValue(string? value) => From(value);
    public static implicit operator JsonValue(JsonObject value) => From(value);
    public static implicit operator JsonValue(JsonValue[] value) => From(value);

    public bool IsNull => Kind == JsonKind.Null;

    public bool IsNumber => Kind is JsonKind.Long or JsonKind.Double;

    // ---- typed accessors: the value must be of that kind ---------------------------------

    public bool AsBool() => Kind == JsonKind.Bool ? _bits != 0 : throw WrongKind(JsonKind.Bool);

    public long AsLong() => Kind == JsonKind.Long ? _bits : throw WrongKind(JsonKind.Long);

    /// <summary>A double, or an integer widened to one.</summary>
    public double AsDouble() => TryGetDouble(out var d) ? d : throw WrongKind(JsonKind.Double);

    public string AsString() => Kind == JsonKind.String ? (string)_ref! : throw WrongKind(JsonKind.String);

    public IReadOnlyList<JsonValue> AsArray() => Kind == JsonKind.Array ? (IReadOnlyList<JsonValue>)_ref! : throw WrongKind(JsonKind.Array);

    public JsonObject AsObject() => Kind == JsonKind.Object ? (JsonObject)_ref! : throw WrongKind(JsonKind.Object);

    public bool TryGetBool(out bool value)
    {
        value = Kind == JsonKind.Bool && _bits != 0;
        return Kind == JsonKind.Bool;
    }

    public bool TryGetLong(out long value)
    {
        value = Kind == JsonKind.Long ? _bits : 0;
        return Kind == JsonKind.Long;
    }

    public bool TryGetDouble(out double value)
    {
        value = Kind switch
        {
            JsonKind.Long => _bits,
            JsonKind.Double => BitConverter.Int64BitsToDouble(_bits),
            _ => 0,
        };
        return IsNumber;
    }

    public bool TryGetString([NotNullWhen(true)] out string? value)
    {
        value = _ref as string;
        return Kind == JsonKind.String;
    }

    public bool TryGetArray([NotNullWhen(true)] out IReadOnlyList<JsonValue>? value)
    {
        value = Kind == JsonKind.Array ? (IReadOnlyList<JsonValue>)_ref! : null;
        return value is not null;
    }

    public bool TryGetObject([NotNullWhen(true)] out JsonObject? value)
    {
        value = _ref as JsonObject;
        return value is not null;
    }

    /// <summary>The member of an object; false for a missing member or a value that is no object.</summary>
    public bool TryGetMember(string name, out JsonValue member)
    {
        if (_ref is JsonObject o) return o.TryGetValue(name, out member);
        member = default;
        return false;
    }

    // ---- conversions: what Convert.ToInt64 / Convert.ToDouble make of the value ---------

    /// <summary>
    /// The value as an integer the way the standard conversion does it: integers as they are,
    /// doubles rounded to the nearest (a half to the even neighbour) when in range, integer text
    /// parsed with the invariant culture, true and false as 1 and 0. Null, arrays and objects fail.
    /// </summary>
    public bool TryConvertToLong(out long value)
    {
        value = 0;
        switch (Kind)
        {
            case JsonKind.Long:
                value = _bits;
                return true;
            case JsonKind.Bool:
                value = _bits;
                return true;
            case JsonKind.Double:
                var rounded = Math.Round(BitConverter.Int64BitsToDouble(_bits), MidpointRounding.ToEven);
                // 2^63 is exactly representable; anything at or above it does not fit.
                if (rounded < -9223372036854775808.0 || rounded >= 9223372036854775808.0) return false;
                value = (long)rounded;
                return true;
            case JsonKind.String:
                return long.TryParse((string)_ref!, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>The value as a double: numbers, number text (invariant culture), true and false as 1 and 0.</summary>
    public bool TryConvertToDouble(out double value)
    {
        if (TryGetDouble(out value)) return true;
        switch (Kind)
        {
            case JsonKind.Bool:
                value = _bits;
                return true;
            case JsonKind.String:
                return double.TryParse((string)_ref!, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>Compact JSON text of the value; doubles keep a "." so they read back as doubles.</summary>
    public string ToJson() => JsonText.Write(this);

    public override string ToString() => ToJson();

    private InvalidOperationException WrongKind(JsonKind wanted) => new($"the JSON value is {Kind}, not {wanted}");
}
